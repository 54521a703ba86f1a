using PedalSprint.Game.Online;

namespace PedalSprint.Game.UI;

/// <summary>A leaderboard row's data: the rider, the 1-based place and the finish time.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class LeaderboardWindowListItemOptions
{
    public UserInfo? userInfo;
    public int index;
    public float time;
}
#pragma warning restore IDE1006
