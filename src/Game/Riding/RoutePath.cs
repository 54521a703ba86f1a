using System.Numerics;

namespace PedalSprint.Game.Riding;

/// <summary>A route as a polyline on the ground, walked by distance from its start.</summary>
public sealed class RoutePath
{
    private readonly Vector3[] _points;
    private readonly float[] _along;

    public RoutePath(IReadOnlyList<Vector3> points)
    {
        if (points.Count < 2)
        {
            throw new ArgumentException("a route needs at least two points", nameof(points));
        }
        _points = [.. points];
        _along = new float[_points.Length];
        for (var i = 1; i < _points.Length; i++)
        {
            _along[i] = _along[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        }
    }

    /// <summary>Length of the whole route, metres.</summary>
    public float length => _along[^1];

    public IReadOnlyList<Vector3> points => _points;

    /// <summary>The point <paramref name="distance"/> metres along the route, held at its ends.</summary>
    public Vector3 PointAt(float distance)
    {
        if (distance <= 0f)
        {
            return _points[0];
        }
        if (distance >= length)
        {
            return _points[^1];
        }
        var i = Array.BinarySearch(_along, distance);
        if (i >= 0)
        {
            return _points[i];
        }
        var end = ~i;
        var start = end - 1;
        var t = (distance - _along[start]) / (_along[end] - _along[start]);
        return Vector3.Lerp(_points[start], _points[end], t);
    }

    /// <summary>Unit direction of travel at <paramref name="distance"/> metres along the route.</summary>
    public Vector3 DirectionAt(float distance)
    {
        var a = PointAt(distance - 0.5f);
        var b = PointAt(distance + 0.5f);
        var d = b - a;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>
    /// The distance along the route of the route point nearest to <paramref name="position"/> (ground plane),
    /// searched from <paramref name="hint"/> a little back and well ahead, as a rider only moves on.
    /// </summary>
    public float NearestDistance(Vector3 position, float hint, float searchBack = 20f, float searchAhead = 200f)
    {
        var first = SegmentAt(hint - searchBack);
        var last = SegmentAt(hint + searchAhead);
        var bestDistance = float.MaxValue;
        var bestAlong = 0f;
        var p = new Vector2(position.X, position.Z);
        for (var i = first; i <= last; i++)
        {
            var a = new Vector2(_points[i].X, _points[i].Z);
            var b = new Vector2(_points[i + 1].X, _points[i + 1].Z);
            var ab = b - a;
            var lengthSquared = ab.LengthSquared();
            var t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
            var gap = Vector2.DistanceSquared(p, a + ab * t);
            if (gap < bestDistance)
            {
                bestDistance = gap;
                bestAlong = _along[i] + t * (_along[i + 1] - _along[i]);
            }
        }
        return bestAlong;
    }

    private int SegmentAt(float distance)
    {
        var i = Array.BinarySearch(_along, Math.Clamp(distance, 0f, length));
        var index = i >= 0 ? i : ~i - 1;
        return Math.Clamp(index, 0, _points.Length - 2);
    }
}
