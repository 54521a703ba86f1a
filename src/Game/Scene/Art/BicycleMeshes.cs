/*
 * Builds the three meshes a bicycle is drawn from and hands them out from caches: the frame per
 * colour pair, the wheel and the crankset once each. The frame is modelled in bicycle space, with
 * +Z forward and the ground at y = 0. The wheel and crankset are modelled round their own axles at
 * the origin, so they have to be placed at the hubs and the bottom bracket to line up. The
 * builders share the position constants, so moving one moves the parts that use it.
 */
using System.Numerics;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>
/// A road bicycle in parts that move apart: the frame with bars and saddle, a wheel (axle along X, shared by
/// both wheels) and the crankset. Built once and shared by every rider.
/// </summary>
internal static class BicycleMeshes
{
    /// <summary>
    /// Sets both the tyre's outer edge and the height of the hubs, so a wheel placed at either hub
    /// just touches y = 0.
    /// </summary>
    public const float WheelRadius = 0.34f;
    public const float CrankLength = 0.17f;
    public const float PedalOffset = 0.11f;

    public static readonly Vector3 RearHub = new(0f, WheelRadius, -0.5f);
    public static readonly Vector3 FrontHub = new(0f, WheelRadius, 0.52f);
    public static readonly Vector3 BottomBracket = new(0f, 0.28f, -0.02f);

    /// <summary>Where the hands rest on the brake hoods, right side (the left mirrors it).</summary>
    public static readonly Vector3 Hood = new(0.2f, 0.9f, 0.56f);

    private static readonly Vector3 SeatCluster = new(0f, 0.8f, -0.2f);
    private static readonly Vector3 HeadTop = new(0f, 0.82f, 0.4f);
    private static readonly Vector3 HeadBottom = new(0f, 0.66f, 0.44f);

    /// <summary>
    /// Keyed by paint, then accent, so the order of the two matters. ArtKit.Shared locks this
    /// dictionary while it looks up and builds, so reach it through that call.
    /// </summary>
    private static readonly Dictionary<(Color32, Color32), Mesh> _frames = new();
    private static readonly Lazy<Mesh> _wheel = new(BuildWheel);
    private static readonly Lazy<Mesh> _crank = new(BuildCrank);

    public static Mesh Wheel => _wheel.Value;

    public static Mesh Crank => _crank.Value;

    /// <summary>The frame painted <paramref name="paint"/> with <paramref name="accent"/> details, one mesh per pair.</summary>
    public static Mesh Frame(Color32 paint, Color32 accent) =>
        ArtKit.Shared(_frames, (paint, accent), colors => BuildFrame(colors.Item1, colors.Item2));

    private static Mesh BuildFrame(Color32 paint, Color32 accent)
    {
        var b = new MeshBuilder();
        var black = ArtKit.Hex("#161616");
        var metal = ArtKit.Hex("#9AA0A6");
        const float tube = 0.018f;
        ArtKit.Tube(b, BottomBracket, SeatCluster, tube * 1.1f, paint);
        ArtKit.Tube(b, SeatCluster, HeadTop, tube, paint);
        ArtKit.Tube(b, BottomBracket, HeadBottom, tube * 1.35f, paint);
        // The head tube runs past HeadTop along its own slope: 0.04 back over 0.16 up gives about
        // 0.008 back for 0.03 up.
        ArtKit.Tube(b, HeadBottom, HeadTop + new Vector3(0f, 0.03f, -0.008f), tube * 1.3f, accent);
        foreach (var side in new[] { -1f, 1f })
        {
            var rear = RearHub + new Vector3(0.06f * side, 0f, 0f);
            ArtKit.Tube(b, BottomBracket + new Vector3(0.03f * side, 0f, 0f), rear, tube * 0.7f, paint);
            ArtKit.Tube(b, SeatCluster + new Vector3(0.02f * side, -0.02f, 0f), rear, tube * 0.6f, paint);
            // fork blades, curving forward to the hub
            var knee = new Vector3(0.045f * side, 0.5f, 0.5f);
            ArtKit.Tube(b, HeadBottom + new Vector3(0.025f * side, 0f, 0f), knee, tube * 0.8f, paint);
            ArtKit.Tube(b, knee, FrontHub + new Vector3(0.05f * side, 0f, 0f), tube * 0.65f, paint);
        }
        ArtKit.Box(b, BottomBracket, new Vector3(0.09f, 0.055f, 0.055f), paint);

        // seat post and saddle
        var saddle = new Vector3(0f, 0.95f, -0.25f);
        ArtKit.Tube(b, SeatCluster, saddle - new Vector3(0f, 0.02f, -0.01f), 0.013f, metal);
        ArtKit.Box(b, saddle + new Vector3(0f, 0f, -0.02f), new Vector3(0.13f, 0.035f, 0.12f), black);
        // The nose overlaps the seat by 0.02, and the positive turn about X dips its front end by
        // about 4.6°.
        ArtKit.Box(b, saddle + new Vector3(0f, -0.004f, 0.09f), new Vector3(0.05f, 0.03f, 0.14f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.08f), black);

        // stem, bars with drops and hoods
        var stemEnd = new Vector3(0f, 0.87f, 0.5f);
        ArtKit.Tube(b, HeadTop + new Vector3(0f, 0.03f, 0f), stemEnd, 0.016f, black);
        ArtKit.Tube(b, new Vector3(-0.21f, 0.87f, 0.5f), new Vector3(0.21f, 0.87f, 0.5f), 0.012f, black);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = 0.2f * side;
            ArtKit.Tube(b, new Vector3(x, 0.87f, 0.5f), new Vector3(x, 0.86f, 0.6f), 0.012f, black);
            ArtKit.Tube(b, new Vector3(x, 0.86f, 0.6f), new Vector3(x, 0.79f, 0.63f), 0.012f, black);
            ArtKit.Tube(b, new Vector3(x, 0.79f, 0.63f), new Vector3(x, 0.75f, 0.54f), 0.012f, black);
            // Hood lies inside this box, near its back end at z = 0.555, so move the two together
            // or the hands leave the hoods.
            ArtKit.Box(b, new Vector3(x, 0.9f, 0.585f), new Vector3(0.03f, 0.05f, 0.06f), black);
        }

        // a bottle on the down tube
        var bottleFrom = Vector3.Lerp(BottomBracket, HeadBottom, 0.3f) + new Vector3(0f, 0.04f, -0.02f);
        // Both ends shift by the same offset, which lifts the bottle's axis about 0.044 off the
        // tube's. That is less than the two radii together, 0.034 + 0.024, so no gap shows.
        var bottleTo = Vector3.Lerp(BottomBracket, HeadBottom, 0.62f) + new Vector3(0f, 0.04f, -0.02f);
        ArtKit.Tube(b, bottleFrom, bottleTo, 0.034f, accent);
        ArtKit.Tube(b, bottleTo, bottleTo + Vector3.Normalize(bottleTo - bottleFrom) * 0.03f, 0.014f, black);

        // hubs and the rear cassette, which stay still while the wheels turn round them
        ArtKit.Tube(b, RearHub + new Vector3(0.02f, 0f, 0f), RearHub + new Vector3(0.055f, 0f, 0f), 0.045f, metal);
        return b.Build("bicycle frame");
    }

    private static Mesh BuildWheel()
    {
        var b = new MeshBuilder();
        var sideways = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var tyre = ArtKit.Hex("#1A1A1A");
        var rim = ArtKit.Hex("#2A2D33");
        var decal = ArtKit.Hex("#E8E8E8");
        b.Add(Meshes.Torus(WheelRadius - 0.018f, 0.018f, 32, 6), Vector3.Zero, sideways, Vector3.One, tyre);
        // a deep carbon rim, with a pale band on one stretch so the turning shows
        for (var i = 0; i < 24; i++)
        {
            var a0 = i / 24f * MathF.Tau;
            var a1 = (i + 1) / 24f * MathF.Tau;
            // Each segment spans 15°, so 0, 1 and 12, 13 make two pale bands of 30°, half a turn
            // apart.
            var color = i is 0 or 1 or 12 or 13 ? decal : rim;
            var inner = WheelRadius - 0.09f;
            // Ends at 0.31, a little beyond the tyre's inner edge at 0.304, so no gap opens
            // between them.
            var outer = WheelRadius - 0.03f;
            RimSegment(b, a0, a1, inner, outer, color);
        }
        // three broad spokes: they read as turning at any speed, where thin spokes flicker
        for (var i = 0; i < 3; i++)
        {
            var a = i / 3f * MathF.Tau;
            var dir = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
            var along = ArtKit.FromTo(Vector3.UnitY, dir);
            // Centred at 0.145 and 0.28 long, a spoke reaches out to 0.285, past the rim's inner
            // edge at 0.25. At 0.016 thick it fits between the rim's side walls at x = ±0.012.
            b.Add(ArtKit.UnitBox, dir * (WheelRadius - 0.05f) * 0.5f, along, new Vector3(0.016f, WheelRadius - 0.06f, 0.045f), rim);
        }
        b.Add(ArtKit.UnitCylinder, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), new Vector3(0.03f, 0.1f, 0.03f), ArtKit.Hex("#B0B4B8"));
        return b.Build("bicycle wheel");
    }

    /// <summary>
    /// Adds the two flat side walls of one slice of rim, with plain ±X normals and nothing between
    /// them. Angles are measured in the YZ plane, from +Z towards +Y.
    /// </summary>
    private static void RimSegment(MeshBuilder b, float a0, float a1, float inner, float outer, Color32 color)
    {
        b.Color = color;
        foreach (var side in new[] { -1f, 1f })
        {
            var x = 0.012f * side;
            var n = new Vector3(side, 0f, 0f);
            var p0 = b.Vertex(new Vector3(x, MathF.Sin(a0) * inner, MathF.Cos(a0) * inner), n, Vector2.Zero);
            var p1 = b.Vertex(new Vector3(x, MathF.Sin(a0) * outer, MathF.Cos(a0) * outer), n, Vector2.Zero);
            var p2 = b.Vertex(new Vector3(x, MathF.Sin(a1) * outer, MathF.Cos(a1) * outer), n, Vector2.Zero);
            var p3 = b.Vertex(new Vector3(x, MathF.Sin(a1) * inner, MathF.Cos(a1) * inner), n, Vector2.Zero);
            if (side > 0f)
            {
                // Seen from +X the corners run the opposite way round from the view at -X, so the
                // order is reversed to keep both quads facing out like their normals.
                b.Quad(p0, p3, p2, p1);
            }
            else
            {
                b.Quad(p0, p1, p2, p3);
            }
        }
        b.Color = new Color32(255, 255, 255);
    }

    private static Mesh BuildCrank()
    {
        var b = new MeshBuilder();
        var metal = ArtKit.Hex("#C9CDD2");
        var dark = ArtKit.Hex("#202226");
        var sideways = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        b.Add(Meshes.Torus(0.105f, 0.007f, 28, 4), new Vector3(0.075f, 0f, 0f), sideways, Vector3.One, dark);
        b.Add(Meshes.Torus(0.08f, 0.006f, 24, 4), new Vector3(0.068f, 0f, 0f), sideways, Vector3.One, dark);
        // chainring spider, so the ring's turning shows
        for (var i = 0; i < 4; i++)
        {
            // The extra eighth of a turn puts the arms at 45°, 135°, 225° and 315°, clear of the
            // upright crank arms.
            var a = (i / 4f + 0.125f) * MathF.Tau;
            var dir = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
            // An arm is 0.1 long and centred 0.05 out, so it starts at the axle and ends just
            // inside the larger ring, whose inner edge is at 0.098.
            b.Add(ArtKit.UnitBox, new Vector3(0.072f, 0f, 0f) + dir * 0.05f, ArtKit.FromTo(Vector3.UnitY, dir), new Vector3(0.01f, 0.1f, 0.025f), metal);
        }
        ArtKit.Tube(b, new Vector3(-0.085f, 0f, 0f), new Vector3(0.085f, 0f, 0f), 0.012f, metal);
        // the right arm points down at rest, the left one up
        foreach (var side in new[] { -1f, 1f })
        {
            // Side +1 gives y = -0.17 and side -1 gives y = 0.17, which keeps the pedals half a
            // turn apart.
            var end = new Vector3(0.085f * side, -CrankLength * side, 0f);
            ArtKit.Box(b, new Vector3(0.085f * side, -CrankLength * 0.5f * side, 0f), new Vector3(0.018f, CrankLength + 0.02f, 0.03f), metal);
            ArtKit.Box(b, end + new Vector3(0.03f * side, 0f, 0f), new Vector3(0.07f, 0.018f, 0.09f), dark);
        }
        return b.Build("crankset");
    }
}
