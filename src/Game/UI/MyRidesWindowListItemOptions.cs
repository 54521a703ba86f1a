using PedalSprint.Game.Riding.Fit;

namespace PedalSprint.Game.UI;

/// <summary>What one row of My rides shows: a saved ride and its place in the list.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class MyRidesWindowListItemOptions
{
    public int index;
    public SavedRide ride = null!;
}
#pragma warning restore IDE1006
