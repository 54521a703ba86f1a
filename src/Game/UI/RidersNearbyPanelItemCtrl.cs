using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.UI;

/// <summary>One row of the practice HUD's list: a rider's name, speed, round distance and practice time.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class RidersNearbyPanelItemCtrl : Behaviour
{
    public Text NameText = null!;
    public Text SpeedText = null!;
    public Text DistanceText = null!;
    public Text TimeText = null!;
    public PracticePlayerCtrl? player;

    public void UpdateValues()
    {
        if (player is null)
        {
            return;
        }
        NameText.text = Formats.ShownName(player.userName);
        Formats.WriteRowFigures(SpeedText, DistanceText, TimeText, player.speed, player.distance, player.time);
    }
}
#pragma warning restore IDE1006
