using System.Numerics;
using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Collision;

/// <summary>Overlap queries on the current world.</summary>
public static class Physics
{
    public static Collider[] OverlapSphere(Vector3 center, float radius)
    {
        var results = new List<Collider>();
        World.Current.Physics.OverlapSphere(center, radius, results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating; returns the count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, List<Collider> results)
    {
        results.Clear();
        return World.Current.Physics.OverlapSphere(center, radius, results);
    }
}
