/*
 * Drives a traffic car along the waypoints shared by the populator: each frame it turns straight
 * to the current waypoint, steps forward and, once within reach, either leaves the road or takes
 * the next index, starting over after the last.
 */
using System.Numerics;
using PedalSprint.Engine.Core;

namespace PedalSprint.Game.Riding;

/// <summary>A traffic car: drives straight at its next waypoint and leaves on reaching its last one (parked by the populator that made it).</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class AICar : Behaviour
{
    public float speed = 5f;
    public float reachDist = 1f;
    public int currentPoint;
    /// <summary>
    /// With fewer than 10000 waypoints this default index is not reached, so the car laps the route
    /// until a lower one is set.
    /// </summary>
    public int destroyPoint = 9999;

    protected override void Update()
    {
        var points = VehiclesPopulator.instance?.waypoints?.points;
        if (points is null || points.Length == 0 || IsDestroying)
        {
            return;
        }
        if (currentPoint >= points.Length || currentPoint < 0)
        {
            currentPoint = 0;
        }
        var target = points[currentPoint].position;
        var facing = target - transform.position;
        // A car standing on its waypoint has no direction to look in, so it keeps its rotation.
        if (facing.LengthSquared() > 1e-12f)
        {
            transform.rotation = MathUtil.LookRotation(facing, Vector3.UnitY);
        }
        transform.position += transform.forward * speed * Time.deltaTime;
        if (Vector3.Distance(target, transform.position) <= reachDist)
        {
            if (currentPoint >= destroyPoint)
            {
                if (VehiclesPopulator.instance is { } populator)
                {
                    populator.Leave(this);
                    return;
                }
                Destroy(gameObject);
            }
            currentPoint++;
        }
        if (currentPoint >= points.Length)
        {
            currentPoint = 0;
        }
    }
}
#pragma warning restore IDE1006
