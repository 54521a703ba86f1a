using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.UI;

/// <summary>One row of the race HUD's ranked list: a rider's name, speed, distance and time.</summary>
#pragma warning disable IDE1006, CA1707 // names shared with the rest of the game
public sealed class RidersNearbyPanelItemMainCtrl : Behaviour
{
    public enum ColorStyle
    {
        LIGHT = 0,
        DARK = 1,
        YELLOW = 2,
    }

    public Image Panel = null!;
    public Text NameText = null!;
    public Text SpeedText = null!;
    public Text DistanceText = null!;
    public Text TimeText = null!;
    public BicycleCtrl? player;

    /// <summary>The speed column of a rider who has left the race.</summary>
    public const string LeftText = "left";

    /// <summary>
    /// YELLOW has no arm of its own: it and any undefined value take the last one.
    /// </summary>
    public static string ColorText(ColorStyle style) => style switch
    {
        ColorStyle.LIGHT => "#58585878",
        ColorStyle.DARK => "#22212178",
        _ => "#B093579B",
    };

    public void UpdateValues()
    {
        if (player is null)
        {
            return;
        }
        NameText.text = Formats.RiderName(player.userInfo);
        // a rider who left keeps the distance and time last seen
        if (player.IsDestroyed)
        {
            SpeedText.text = LeftText;
            return;
        }
        Formats.WriteRowFigures(SpeedText, DistanceText, TimeText, player.speed, player.distance, player.timer);
    }

    public void SetColor(ColorStyle color) => Panel.color = Color.FromHex(ColorText(color));
}
#pragma warning restore IDE1006, CA1707
