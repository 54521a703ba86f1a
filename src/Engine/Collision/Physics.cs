using System.Numerics;
using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Collision;

/// <summary>Overlap queries on the current world.</summary>
public static class Physics
{
    [ThreadStatic]
    private static List<Collider>? s_found;

    /// <summary>Every live collider touching the sphere; riders ask every frame, so only the answer is allocated.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius)
    {
        var found = s_found ??= new List<Collider>();
        found.Clear();
        World.Current.Physics.OverlapSphere(center, radius, found);
        var results = found.Count == 0 ? [] : found.ToArray();
        found.Clear();
        return results;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating; returns the count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, List<Collider> results)
    {
        results.Clear();
        return World.Current.Physics.OverlapSphere(center, radius, results);
    }
}
