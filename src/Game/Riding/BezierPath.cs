using System.Numerics;
using PedalSprint.Engine.Core;

namespace PedalSprint.Game.Riding;

/// <summary>
/// A chain of cubic Bezier segments walked by arc length. Points come four at a time as start, second control,
/// first control and end, so the group a, b, c, d is the curve from a through controls c then b to d.
/// </summary>
public sealed class BezierPath
{
    /// <summary>How far ahead a placed object looks, as a fraction of the whole path.</summary>
    public const float FacingStep = 0.001f;

    // Enough samples that reading a point between two of them stays far inside a centimetre on a 10 km track.
    private const int SamplesPerSegment = 2048;

    private readonly Vector3[] _points;
    private readonly double[] _segmentStart;
    private readonly double[][] _arc;

    public BezierPath(IReadOnlyList<Vector3> points)
    {
        var segments = points.Count / 4;
        _points = [.. points.Take(segments * 4)];
        _segmentStart = new double[segments + 1];
        _arc = new double[segments][];
        for (var s = 0; s < segments; s++)
        {
            var table = new double[SamplesPerSegment + 1];
            var previous = Evaluate(s, 0.0);
            for (var i = 1; i <= SamplesPerSegment; i++)
            {
                var next = Evaluate(s, (double)i / SamplesPerSegment);
                table[i] = table[i - 1] + Vector3.Distance(previous, next);
                previous = next;
            }
            _arc[s] = table;
            _segmentStart[s + 1] = _segmentStart[s] + table[^1];
        }
    }

    /// <summary>Number of cubic segments; points beyond the last whole group of four are not used.</summary>
    public int segmentCount => _arc.Length;

    /// <summary>Total length along the curves.</summary>
    public float length => (float)_segmentStart[^1];

    /// <summary>The point at the fraction <paramref name="ratio"/> (0 … 1) of the path's length.</summary>
    public Vector3 GetPointAtRatio(float ratio)
    {
        if (_arc.Length == 0)
        {
            return _points.Length > 0 ? _points[0] : Vector3.Zero;
        }
        // NaN from a broken record reads as the start
        var target = (float.IsNaN(ratio) ? 0.0 : Math.Clamp((double)ratio, 0.0, 1.0)) * _segmentStart[^1];
        var segment = Array.BinarySearch(_segmentStart, target);
        segment = segment >= 0 ? segment : ~segment - 1;
        segment = Math.Clamp(segment, 0, _arc.Length - 1);
        return Evaluate(segment, ParameterAt(_arc[segment], target - _segmentStart[segment]));
    }

    /// <summary>Moves <paramref name="target"/> to the point at <paramref name="ratio"/>, facing the point a little further, +Y up.</summary>
    public void PlaceAtRatio(Transform target, float ratio)
    {
        target.position = GetPointAtRatio(ratio);
        if (ratio + FacingStep <= 1f)
        {
            target.LookAt(GetPointAtRatio(ratio + FacingStep), Vector3.UnitY);
        }
    }

    private static double ParameterAt(double[] table, double along)
    {
        if (along <= 0.0)
        {
            return 0.0;
        }
        if (along >= table[^1])
        {
            return 1.0;
        }
        var i = Array.BinarySearch(table, along);
        if (i >= 0)
        {
            return (double)i / SamplesPerSegment;
        }
        var upper = ~i;
        var lower = upper - 1;
        var span = table[upper] - table[lower];
        var within = span > 0.0 ? (along - table[lower]) / span : 0.0;
        return (lower + within) / SamplesPerSegment;
    }

    private Vector3 Evaluate(int segment, double t)
    {
        var a = _points[segment * 4];
        var secondControl = _points[segment * 4 + 1];
        var firstControl = _points[segment * 4 + 2];
        var d = _points[segment * 4 + 3];
        var u = 1.0 - t;
        var wa = (float)(u * u * u);
        var wc = (float)(3.0 * u * u * t);
        var wb = (float)(3.0 * u * t * t);
        var wd = (float)(t * t * t);
        return wa * a + wc * firstControl + wb * secondControl + wd * d;
    }
}
