using System.Numerics;

namespace PedalSprint.Engine.Collision;

/// <summary>A sphere around <see cref="Collider.center"/>, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius { get; set; } = 0.5f;

    public override bool OverlapsSphere(Vector3 worldCenter, float queryRadius)
    {
        var scale = transform.lossyScale;
        var worldRadius = radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var reach = worldRadius + queryRadius;
        return Vector3.DistanceSquared(transform.TransformPoint(center), worldCenter) <= reach * reach;
    }
}
