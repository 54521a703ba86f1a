using System.Numerics;

namespace PedalSprint.Game.Scene.Art;

/// <summary>Two-bone reach: where the joint between two limbs of given lengths sits when the ends are fixed.</summary>
internal static class LegSolver
{
    /// <summary>
    /// The joint between <paramref name="root"/> and <paramref name="end"/>, bending towards <paramref name="bend"/>;
    /// an end out of reach straightens the limb towards it.
    /// </summary>
    public static Vector3 Joint(Vector3 root, Vector3 end, float upper, float lower, Vector3 bend)
    {
        var span = end - root;
        var d = span.Length();
        if (d < 1e-5f)
        {
            return root + Vector3.Normalize(bend) * upper;
        }
        var dir = span / d;
        d = Math.Clamp(d, MathF.Abs(upper - lower) + 1e-4f, (upper + lower) * 0.9999f);
        var a = (upper * upper - lower * lower + d * d) / (2f * d);
        var h = MathF.Sqrt(MathF.Max(upper * upper - a * a, 0f));
        var side = bend - dir * Vector3.Dot(bend, dir);
        side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.UnitZ;
        return root + dir * a + side * h;
    }
}
