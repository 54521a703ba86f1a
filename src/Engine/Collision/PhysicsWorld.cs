using System.Numerics;
using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Collision;

/// <summary>The live colliders of a world and the overlap queries over them.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();

    internal void Set(Collider collider, bool isLive) => _colliders.SetLive(collider, isLive);

    /// <summary>Adds to <paramref name="results"/> every live collider touching the sphere; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        var found = 0;
        foreach (var collider in _colliders)
        {
            if (!collider.IsDestroying && collider.OverlapsSphere(center, radius))
            {
                results.Add(collider);
                found++;
            }
        }
        return found;
    }
}
