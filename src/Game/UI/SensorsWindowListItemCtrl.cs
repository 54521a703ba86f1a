using System.Globalization;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;

namespace PedalSprint.Game.UI;

/// <summary>One sensor in the Sensors window: its name, kind, signal and whether the game rides with it; a click chooses it.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class SensorsWindowListItemCtrl : Behaviour
{
    public const string Connected = "Connected";
    public const string Connecting = "Connecting...";
    public const string InUse = "In use";

    /// <summary>How many bars the signal meter has.</summary>
    public const int SignalLevels = 4;

    // longer names (a Bluetooth name may run to 248 bytes) are cut, so they never run into the signal meter
    private const int MaxNameLength = 22;

    private static readonly Color s_barOff = new(1f, 1f, 1f, 0.16f);

    // set with the scene
    public Text NameLabel = null!;
    public Text DetailLabel = null!;
    public Text SignalLabel = null!;
    public Text StatusLabel = null!;
    public Image Card = null!;
    public Image[] SignalBars = [];

    public SensorsWindowListItemOptions _options = new();

    private string? _note;

    public void SetOptions(SensorsWindowListItemOptions options)
    {
        _options = options;
        NameLabel.text = options.name.Length > MaxNameLength ? options.name[..(MaxNameLength - 1)].TrimEnd() + "…" : options.name;
        DetailLabel.text = options.detail;
        _note = null;
        SignalLabel.text = options.signal is { } dbm ? dbm.ToString(CultureInfo.InvariantCulture) + " dBm" : "";
        var level = options.signal is { } signal ? SignalLevel(signal) : 0;
        for (var i = 0; i < SignalBars.Length; i++)
        {
            SignalBars[i].gameObject.SetActive(options.signal is not null);
            SignalBars[i].color = i < level ? Scene.UiKit.TextColor : s_barOff;
        }
    }

    /// <summary>Bars lit for a received signal strength: 4 at -60 dBm or better, one less for each 10 dB weaker, at least 1.</summary>
    public static int SignalLevel(int dbm) => Math.Clamp((dbm + 100) / 10, 1, SignalLevels);

    /// <summary>
    /// Marks the row the game rides with: "Connected" or "Connecting..." for a sensor, "In use" for the keyboard; a
    /// <paramref name="note"/> (where the speed comes from, when no wheel is measured) stands in for the detail.
    /// </summary>
    public void ShowState(bool chosen, bool? linked, string? note = null)
    {
        if (!ReferenceEquals(note, _note))
        {
            _note = note;
            DetailLabel.text = note ?? _options.detail;
        }
        StatusLabel.text = !chosen ? "" : linked switch { true => Connected, false => Connecting, null => InUse };
        StatusLabel.color = linked == false ? Scene.UiKit.MutedColor : Scene.UiKit.ButtonColor;
        Card.outlineColor = chosen ? Scene.UiKit.ButtonColor : Scene.UiKit.OutlineColor;
    }

    public void OnClickThis() => gameObject.GetComponentInParent<SensorsWindowCtrl>()?.OnClickSensor(_options);
}
#pragma warning restore IDE1006
