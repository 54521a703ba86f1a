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
        // sized by the direct children only: a slot per nested object would stay empty and throw in the cars that reach it
        points = new Transform[transform.childCount];
        for (var i = 0; i < points.Length; i++)
        {
            var child = transform.GetChild(i);
            child.gameObject.name = "Waypoint_" + i;
            points[i] = child;
        }
    }
}
#pragma warning restore IDE1006
