using System.Numerics;

namespace PedalSprint.Engine.Collision;

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size { get; set; } = Vector3.One;

    public override bool OverlapsSphere(Vector3 worldCenter, float radius)
    {
        // Nearest point of the box to the sphere's centre, found in the box's own frame.
        var rotation = transform.rotation;
        var half = size * 0.5f * Vector3.Abs(transform.lossyScale);
        var boxCenter = transform.TransformPoint(center);
        var local = Vector3.Transform(worldCenter - boxCenter, Quaternion.Inverse(rotation));
        var nearest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(local, nearest) <= radius * radius;
    }
}
