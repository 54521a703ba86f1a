using System.Globalization;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;

namespace PedalSprint.Game.UI;

/// <summary>One sensor in the Sensors window: its name, kind, signal and whether the game rides with it; a click chooses it.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class SensorsWindowListItemCtrl : Behaviour
{
    public const string Connected = "Connected";
    public const string Connecting = "Connecting...";
    public const string InUse = "In use";

    // set with the scene
    public Text NameLabel = null!;
    public Text DetailLabel = null!;
    public Text SignalLabel = null!;
    public Text StatusLabel = null!;
    public Image Card = null!;

    public SensorsWindowListItemOptions _options = new();

    public void SetOptions(SensorsWindowListItemOptions options)
    {
        _options = options;
        NameLabel.text = options.name;
        DetailLabel.text = options.detail;
        SignalLabel.text = options.signal is { } dbm ? dbm.ToString(CultureInfo.InvariantCulture) + " dBm" : "";
    }

    /// <summary>Marks the row the game rides with: "Connected" or "Connecting..." for a sensor, "In use" for the keyboard.</summary>
    public void ShowState(bool chosen, bool? linked)
    {
        StatusLabel.text = !chosen ? "" : linked switch { true => Connected, false => Connecting, null => InUse };
        StatusLabel.color = linked == false ? Scene.UiKit.MutedColor : Scene.UiKit.ButtonColor;
        Card.outlineColor = chosen ? Scene.UiKit.ButtonColor : Scene.UiKit.OutlineColor;
    }

    public void OnClickThis() => gameObject.GetComponentInParent<SensorsWindowCtrl>()?.OnClickSensor(_options.choice);
}
#pragma warning restore IDE1006
