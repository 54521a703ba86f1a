/*
 * Checks that BezierPath turns a fraction of the path's length into the right point, and that
 * PlaceAtRatio positions and turns a transform accordingly. The shipped tracks are compared with
 * DenseReference, an independent sampling in doubles that is built from the same points and
 * searched by length. Small hand-made cases pin down the order of the points in a group, the
 * handling of ratios outside 0 to 1 and the facing near the end.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;

namespace PedalSprint.Game.Tests.Riding;

public sealed class BezierPathTests
{
    public static TheoryData<int> ShippedTracks()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < PracticeTemplates.Tracks.Length; i++)
        {
            data.Add(i);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedTracks))]
    public void Points_by_length_fraction_match_a_dense_sampling_of_the_curves_within_a_centimetre(int track)
    {
        var points = PracticeTemplates.Tracks[track].Points;
        var path = new BezierPath(points);
        var reference = new DenseReference(points, samplesPerSegment: 200_000);
        // The tolerance grows with the track: 1e-5 of the length is 5 cm on 5 km.
        Assert.Equal(reference.Length, path.length, reference.Length * 1e-5);
        for (var i = 0; i <= 1000; i++)
        {
            var ratio = i / 1000f;
            var error = Vector3.Distance(reference.PointAt(ratio), path.GetPointAtRatio(ratio));
            Assert.True(error < 0.01f, $"point at {ratio} should be within 1 cm of the reference, is {error:0.0000} m off");
        }
    }

    [Fact]
    public void Each_shipped_track_is_one_round_of_its_listed_length()
    {
        foreach (var track in PracticeTemplates.Tracks)
        {
            // The third argument is a tolerance in metres that equals the length in kilometres, so
            // a track may be off by 0.1 %: 5 m on 5 km.
            Assert.Equal(track.Kilometres * 1000f, track.Path.length, track.Kilometres);
            Assert.Equal(track.Path.GetPointAtRatio(0f), track.Path.GetPointAtRatio(1f));
        }
    }

    [Fact]
    public void A_group_runs_from_its_first_point_through_its_third_then_its_second_control_to_its_fourth()
    {
        // a, b, c, d: the curve leaves a towards c and arrives at d from b
        var path = new BezierPath([Vector3.Zero, new Vector3(10f, 10f, 0f), new Vector3(0f, 10f, 0f), new Vector3(10f, 0f, 0f)]);
        // Close to an end, a cubic curve runs along the line to the neighbouring control point.
        // The third point lies straight above the start, so the sideways offset must stay under 5
        // % of the height; the second point lies straight above the end in the same way.
        var start = path.GetPointAtRatio(0.001f);
        var end = path.GetPointAtRatio(0.999f);
        Assert.True(start.Y > 0f && MathF.Abs(start.X) < start.Y * 0.05f, $"should leave straight up towards c, is at {start}");
        Assert.True(end.Y > 0f && MathF.Abs(end.X - 10f) < end.Y * 0.05f, $"should arrive straight down from b, is at {end}");
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-0.5f)]
    [InlineData(1.5f)]
    public void A_ratio_outside_the_path_reads_as_its_nearest_end(float ratio)
    {
        var path = new BezierPath(PracticeTemplates.Tracks[1].Points);
        // NaN fails both comparisons of an ordinary range check, so it is a case of its own here:
        // it reads as the start, as negative ratios do.
        var expected = float.IsNaN(ratio) || ratio < 0f ? path.GetPointAtRatio(0f) : path.GetPointAtRatio(1f);
        Assert.Equal(expected, path.GetPointAtRatio(ratio));
    }

    [Fact]
    public void Placement_faces_the_point_a_thousandth_further_except_at_the_very_end()
    {
        _ = new HeadlessHost();
        var path = new BezierPath(PracticeTemplates.Tracks[1].Points);
        var marker = new GameObject("Marker").transform;
        path.PlaceAtRatio(marker, 0.3f);
        var towards = Vector3.Normalize(path.GetPointAtRatio(0.301f) - path.GetPointAtRatio(0.3f));
        Assert.True(Vector3.Distance(towards, marker.forward) < 1e-3f, $"should face {towards}, faces {marker.forward}");

        var before = marker.rotation;
        // A thousandth further would be 1.0005, past the end of the path. There is no point to
        // face there, so the marker moves but keeps its earlier rotation.
        path.PlaceAtRatio(marker, 0.9995f);
        Assert.Equal(path.GetPointAtRatio(0.9995f), marker.position);
        Assert.Equal(before, marker.rotation);
    }

    /// <summary>The curves sampled densely by their parameter in doubles, the point at a length found between two samples.</summary>
    private sealed class DenseReference
    {
        private readonly List<(double X, double Y, double Z)> _samples = new();
        /// <summary>
        /// Holds the length from the start up to the sample of the same index in _samples, so both
        /// lists must grow together.
        /// </summary>
        private readonly List<double> _along = new();

        public DenseReference(Vector3[] points, int samplesPerSegment)
        {
            // Four points make one curve, and a group with fewer than four left at the end is not
            // sampled.
            for (var s = 0; s + 3 < points.Length; s += 4)
            {
                // Within a group the second control point comes before the first, so the names are
                // swapped here to feed the formula in curve order.
                var (a, secondControl, firstControl, d) = (points[s], points[s + 1], points[s + 2], points[s + 3]);
                // Later groups skip their t = 0 sample, which would repeat the joint with the
                // group before. Three groups at 200,000 steps give 600,001 samples.
                for (var i = s == 0 ? 0 : 1; i <= samplesPerSegment; i++)
                {
                    var t = (double)i / samplesPerSegment;
                    var u = 1 - t;
                    // The cubic Bernstein form, with the first control point passed second. At t =
                    // 0.5 the weights are 1/8, 3/8, 3/8 and 1/8.
                    double Axis(float pa, float pc, float pb, float pd) => u * u * u * pa + 3 * u * u * t * pc + 3 * u * t * t * pb + t * t * t * pd;
                    var p = (Axis(a.X, firstControl.X, secondControl.X, d.X), Axis(a.Y, firstControl.Y, secondControl.Y, d.Y),
                        Axis(a.Z, firstControl.Z, secondControl.Z, d.Z));
                    // Adds straight distances between samples. The sums never decrease, which the
                    // binary search in PointAt relies on.
                    _along.Add(_samples.Count == 0 ? 0 : _along[^1] + Distance(_samples[^1], p));
                    _samples.Add(p);
                }
            }
        }

        public float Length => (float)_along[^1];

        public Vector3 PointAt(float ratio)
        {
            var target = ratio * _along[^1];
            // Without an exact match BinarySearch returns the complement of the index of the first
            // larger length, so ~i is the sample just past the target.
            var i = _along.BinarySearch(target);
            if (i >= 0)
            {
                return ToVector(_samples[i], _samples[i], 0);
            }
            var upper = Math.Min(~i, _samples.Count - 1);
            var lower = Math.Max(upper - 1, 0);
            var span = _along[upper] - _along[lower];
            // Interpolates by length: a target of 7.5 between samples at 7 and 8 gives 0.5. Two
            // samples at the same length would divide by zero, so the lower one is taken.
            return ToVector(_samples[lower], _samples[upper], span > 0 ? (target - _along[lower]) / span : 0);
        }

        private static double Distance((double X, double Y, double Z) p, (double X, double Y, double Z) q) =>
            Math.Sqrt((p.X - q.X) * (p.X - q.X) + (p.Y - q.Y) * (p.Y - q.Y) + (p.Z - q.Z) * (p.Z - q.Z));

        private static Vector3 ToVector((double X, double Y, double Z) p, (double X, double Y, double Z) q, double k) =>
            new((float)(p.X + (q.X - p.X) * k), (float)(p.Y + (q.Y - p.Y) * k), (float)(p.Z + (q.Z - p.Z) * k));
    }
}
