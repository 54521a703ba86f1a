using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;

namespace PedalSprint.Game.Scene;

/// <summary>A row of dots that brighten in turn, so a wait reads as work going on; real time, since waits may run paused.</summary>
public sealed class PulsingDots : Behaviour
{
    private const float Period = 1.2f;

    public Image[] Dots = [];

    protected override void Update()
    {
        var phase = Time.unscaledTime % Period / Period;
        for (var i = 0; i < Dots.Length; i++)
        {
            var d = phase - (float)i / Dots.Length;
            d -= MathF.Floor(d);
            var glow = MathF.Max(0f, 1f - d * 3f);
            var dot = Dots[i];
            dot.color = dot.color.WithAlpha(0.3f + 0.7f * glow);
        }
    }
}
