/*
 * Carries the user from WaitingPlayersWindowCtrl to a new row's SetOptions.
 */
using PedalSprint.Game.Online;

namespace PedalSprint.Game.UI;

/// <summary>A waiting-list row's data.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class WaitingPlayersWindowListItemOptions
{
    public UserInfo? userInfo;
}
#pragma warning restore IDE1006
