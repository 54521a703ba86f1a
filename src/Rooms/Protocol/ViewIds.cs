namespace PedalSprint.Rooms.Protocol;

/// <summary>View ids are chosen by the creating client inside its actor's own block, so a handle exists at once.</summary>
public static class ViewIds
{
    /// <summary>Ids available to one actor in one room.</summary>
    public const int PerActor = 1000;

    /// <summary>The view id of an actor's n-th object (n from 1).</summary>
    public static int Make(int actor, int n) => actor * PerActor + n;

    /// <summary>True when the id lies in the actor's block.</summary>
    public static bool BelongsTo(int viewId, int actor) =>
        viewId / PerActor == actor && viewId % PerActor != 0;
}
