using PedalSprint.Game.Core;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Riding;

/// <summary>What a ride was, as its file names it: "Sprint · 2nd" with the place at the line, or "Practice · " and the track.</summary>
public static class RideLabel
{
    public const string Sprint = "Sprint";
    public const string Practice = "Practice";
    public const string Separator = " · ";

    /// <summary>The ride riding now; null outside a sprint or a practice.</summary>
    public static string? Of(SceneController? scene)
    {
        if (scene is null)
        {
            return null;
        }
        if (scene.raceMode == RaceMode.PRACTICE)
        {
            var tracks = R.data?.sceneUI.Tracks;
            return PracticeGameplayWindowCtrl.instance is { } hud && tracks is not null && hud._trackIndex >= 0 && hud._trackIndex < tracks.Length
                ? Practice + Separator + tracks[hud._trackIndex].Name
                : Practice;
        }
        if (scene.player is not { } player || player.finishTime == BicycleCtrl.NotFinished)
        {
            return Sprint;
        }
        var place = 1;
        foreach (var opponent in scene.opponentPlayers.Values)
        {
            if (!opponent.IsDestroyed && opponent.finishTime < player.finishTime)
            {
                place++;
            }
        }
        return Sprint + Separator + Formats.Ordinal(place);
    }
}
