using System.Numerics;
using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Collision;

/// <summary>A shape that overlap queries find while its object is active and it is enabled.</summary>
public abstract class Collider : Behaviour
{
    public Vector3 center { get; set; }

    public bool isTrigger { get; set; }

    /// <summary>Whether a sphere in world space touches this shape.</summary>
    public abstract bool OverlapsSphere(Vector3 worldCenter, float radius);

    internal override void OnLiveChanged(bool isLive) => World.Current.Physics.Set(this, isLive);
}
