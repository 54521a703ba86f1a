using PedalSprint.Engine.Core;

namespace PedalSprint.Game.Riding;

/// <summary>The ordered line of points beside the route that traffic drives along.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class WayPoints : Behaviour
{
    public Transform[] points = [];

    /// <summary>Takes the direct children, in order, as the points and names them "Waypoint_0", "Waypoint_1", ….</summary>
    public void Build()
    {
        points = new Transform[CountBelow(transform)];
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            child.gameObject.name = "Waypoint_" + i;
            points[i] = child;
        }
    }

    private static int CountBelow(Transform parent)
    {
        var count = 0;
        foreach (var child in parent.children)
        {
            count += 1 + CountBelow(child);
        }
        return count;
    }
}
#pragma warning restore IDE1006
