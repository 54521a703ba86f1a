/*
 * Counts Update calls and unscaled time until at least half a second has gathered, then writes the
 * rounded average into the label and starts both counts again.
 */
using System.Globalization;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;

namespace PedalSprint.Game.UI;

/// <summary>Shows the frames per second of real time, refreshed twice a second.</summary>
public sealed class FrameRateCounter : Behaviour
{
    private const float RefreshInterval = 0.5f;

    public Text? Label;

    private int _frames;
    private float _elapsed;

    protected override void Update()
    {
        _frames++;
        _elapsed += Time.unscaledDeltaTime;
        if (_elapsed < RefreshInterval || Label is null)
        {
            return;
        }
        Span<char> text = stackalloc char[32];
        MathF.Round(_frames / _elapsed).TryFormat(text, out var n, default, CultureInfo.InvariantCulture);
        " fps".CopyTo(text[n..]);
        // 30 frames in 0.5 s format as "60", so n is 2 and six characters are shown.
        Label.SetText(text[..(n + 4)]);
        _frames = 0;
        _elapsed = 0f;
    }
}
