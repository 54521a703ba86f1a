using PedalSprint.Game.Core;

namespace PedalSprint.Game.UI;

/// <summary>What a track row shows: the track's index in the registry and its record.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class SelectTrackWindowListItemOptions
{
    public int trackIndex;
    public R.Track track = new();
}
#pragma warning restore IDE1006
