using System.Numerics;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>
/// A route line with a sideways direction at each point, walked by distance: strips and walls laid beside it,
/// and how far any ground point is from it.
/// </summary>
internal sealed class RouteFrame
{
    private readonly Vector3[] _points;
    private readonly Vector3[] _right;
    private readonly float[] _along;

    public RouteFrame(IReadOnlyList<Vector3> points)
    {
        if (points.Count < 2)
        {
            throw new ArgumentException("a route needs at least two points", nameof(points));
        }
        _points = [.. points];
        _right = new Vector3[_points.Length];
        _along = new float[_points.Length];
        for (var i = 0; i < _points.Length; i++)
        {
            // the same sideways axis as a ribbon along the route, so strips line up with the road
            var ahead = _points[Math.Min(i + 1, _points.Length - 1)] - _points[Math.Max(i - 1, 0)];
            ahead.Y = 0f;
            var forward = ahead.LengthSquared() > 0f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
            _right[i] = new Vector3(forward.Z, 0f, -forward.X);
            if (i > 0)
            {
                _along[i] = _along[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
            }
        }
    }

    public float Length => _along[^1];

    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>The point <paramref name="along"/> metres from the start, <paramref name="offset"/> to the right.</summary>
    public Vector3 At(float along, float offset = 0f)
    {
        var (i, t) = Locate(along);
        var p = Vector3.Lerp(_points[i], _points[i + 1], t);
        return p + Right(along) * offset;
    }

    public Vector3 Right(float along)
    {
        var (i, t) = Locate(along);
        var r = Vector3.Lerp(_right[i], _right[i + 1], t);
        return r.LengthSquared() > 0f ? Vector3.Normalize(r) : _right[i];
    }

    public Vector3 Forward(float along)
    {
        var r = Right(along);
        return new Vector3(-r.Z, 0f, r.X);
    }

    /// <summary>A flat strip from <paramref name="from"/> to <paramref name="to"/> metres, centred <paramref name="offset"/> to the right.</summary>
    public void Strip(MeshBuilder b, float offset, float width, float from, float to, float lift, Color32 color)
    {
        b.Color = color;
        var lastIndex = -1;
        foreach (var along in Stations(from, to))
        {
            var centre = At(along, offset) + new Vector3(0f, lift, 0f);
            var right = Right(along);
            var l = b.Vertex(centre - right * (width * 0.5f), Vector3.UnitY, Vector2.Zero);
            b.Vertex(centre + right * (width * 0.5f), Vector3.UnitY, Vector2.Zero);
            if (lastIndex >= 0)
            {
                b.Quad(lastIndex, l, l + 1, lastIndex + 1);
            }
            lastIndex = l;
        }
    }

    /// <summary>An upright face at <paramref name="offset"/> from <paramref name="bottom"/> to <paramref name="top"/>, facing towards the route line when <paramref name="facingIn"/>.</summary>
    public void Wall(MeshBuilder b, float offset, float bottom, float top, float from, float to, bool facingIn, Color32 color)
    {
        b.Color = color;
        var lastIndex = -1;
        foreach (var along in Stations(from, to))
        {
            var foot = At(along, offset);
            var right = Right(along);
            var normal = (offset > 0f) == facingIn ? -right : right;
            var low = b.Vertex(foot + new Vector3(0f, bottom, 0f), normal, Vector2.Zero);
            b.Vertex(foot + new Vector3(0f, top, 0f), normal, Vector2.Zero);
            if (lastIndex >= 0)
            {
                // wind so the front is the side the normal points to
                if (Vector3.Dot(normal, right) > 0f)
                {
                    b.Quad(lastIndex, lastIndex + 1, low + 1, low);
                }
                else
                {
                    b.Quad(lastIndex, low, low + 1, lastIndex + 1);
                }
            }
            lastIndex = low;
        }
    }

    /// <summary>Ground distance from <paramref name="p"/> to the nearest part of the route line.</summary>
    public float DistanceTo(Vector3 p)
    {
        var best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        for (var i = 0; i < _points.Length - 1; i++)
        {
            var a = new Vector2(_points[i].X, _points[i].Z);
            var ab = new Vector2(_points[i + 1].X, _points[i + 1].Z) - a;
            var lengthSquared = ab.LengthSquared();
            var t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(q - a, ab) / lengthSquared, 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.DistanceSquared(q, a + ab * t));
        }
        return MathF.Sqrt(best);
    }

    // The ends of the stretch and every route point between them.
    private IEnumerable<float> Stations(float from, float to)
    {
        from = Math.Clamp(from, 0f, Length);
        to = Math.Clamp(to, from, Length);
        yield return from;
        for (var i = 0; i < _along.Length; i++)
        {
            if (_along[i] > from && _along[i] < to)
            {
                yield return _along[i];
            }
        }
        yield return to;
    }

    private (int Index, float T) Locate(float along)
    {
        if (along <= 0f)
        {
            return (0, 0f);
        }
        if (along >= Length)
        {
            return (_points.Length - 2, 1f);
        }
        var i = Array.BinarySearch(_along, along);
        var end = i >= 0 ? Math.Max(i, 1) : ~i;
        var start = end - 1;
        var span = _along[end] - _along[start];
        return (start, span > 0f ? (along - _along[start]) / span : 0f);
    }
}
