using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using Camera = PedalSprint.Engine.Rendering.Camera;

namespace PedalSprint.Engine.Raylib;

/// <summary>
/// What a camera can see, for skipping meshes wholly outside it: a mesh is tested by the sphere round its
/// placed bounds, so the test is cheap and never drops anything in view.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 _eye;
    private readonly Vector3 _forward;
    private readonly Vector3 _right;
    private readonly Vector3 _up;
    private readonly float _near;
    private readonly float _far;
    private readonly bool _orthographic;
    // perspective: tangents of the half angles; orthographic: half sizes
    private readonly float _halfWidth;
    private readonly float _halfHeight;

    private ViewVolume(Vector3 eye, Quaternion rotation, float near, float far, bool orthographic, float halfWidth, float halfHeight)
    {
        _eye = eye;
        _forward = Vector3.Transform(Vector3.UnitZ, rotation);
        _right = Vector3.Transform(Vector3.UnitX, rotation);
        _up = Vector3.Transform(Vector3.UnitY, rotation);
        _near = near;
        _far = far;
        _orthographic = orthographic;
        _halfWidth = halfWidth;
        _halfHeight = halfHeight;
    }

    public static ViewVolume Of(Camera camera, Vector3 eye, Quaternion rotation, float aspect)
    {
        var (near, far) = ScreenProjection.ClipRange(camera);
        if (camera.orthographic)
        {
            return new ViewVolume(eye, rotation, near, far, true, camera.orthographicSize * aspect, camera.orthographicSize);
        }
        var tan = MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        return new ViewVolume(eye, rotation, near, far, false, tan * aspect, tan);
    }

    /// <summary>
    /// False only when the mesh's bounds, placed by <paramref name="placement"/>, lie wholly outside, or wholly
    /// farther than <paramref name="distance"/>.
    /// </summary>
    public bool Sees(Bounds bounds, Matrix4x4 placement, float distance = float.PositiveInfinity)
    {
        var centre = Vector3.Transform(bounds.center, placement);
        var scale = MathF.Max(new Vector3(placement.M11, placement.M12, placement.M13).Length(),
            MathF.Max(new Vector3(placement.M21, placement.M22, placement.M23).Length(), new Vector3(placement.M31, placement.M32, placement.M33).Length()));
        var radius = bounds.size.Length() * 0.5f * scale;
        var v = centre - _eye;
        if (v.LengthSquared() > (distance + radius) * (distance + radius))
        {
            return false;
        }
        var z = Vector3.Dot(v, _forward);
        if (z < _near - radius || z > _far + radius)
        {
            return false;
        }
        var x = MathF.Abs(Vector3.Dot(v, _right));
        var y = MathF.Abs(Vector3.Dot(v, _up));
        if (_orthographic)
        {
            return x <= _halfWidth + radius && y <= _halfHeight + radius;
        }
        // distance from each side plane, |x| = z·tan, measured along the plane's normal
        return (x - z * _halfWidth) <= radius * MathF.Sqrt(1f + _halfWidth * _halfWidth)
            && (y - z * _halfHeight) <= radius * MathF.Sqrt(1f + _halfHeight * _halfHeight);
    }
}
