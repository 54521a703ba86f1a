/*
 * Builds and keeps the meshes a rider is drawn with: the body poses, a thigh, a shin and a painted
 * frame for each model. For is the way in; its first call for a model runs Build, which takes a
 * RiderLook, calls Body once per pose and adds the limbs and frame. Body gathers torso, head and
 * arms in one MeshBuilder, with Torso and Face laying out the jersey panels. Riders of the same
 * model share the returned meshes, so changing one changes it for them all.
 */
using System.Numerics;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>
/// Builds each rider model's meshes once. The body (torso, arms, head) is one mesh per pose and samples the jersey
/// picture; the legs are separate so they can follow the pedals.
/// </summary>
internal static class RiderMeshes
{
    /// <summary>Body poses from hands on the hoods (0) to both arms raised (last).</summary>
    public const int PoseCount = 8;

    /// <summary>
    /// Both leg lengths also go to LegSolver in PedallingAnimation, so the drawn limbs must match
    /// them or they part at the knee. LimbScale therefore thins the legs without shortening them.
    /// </summary>
    public const float ThighLength = 0.44f;
    public const float ShinLength = 0.43f;

    /// <summary>The right hip joint; the left mirrors it.</summary>
    public static readonly Vector3 Hip = new(0.09f, 0.97f, -0.2f);

    /// <summary>From the pedal axle up to the ankle, the foot sitting on the pedal.</summary>
    public static readonly Vector3 AnkleAbovePedal = new(0f, 0.075f, -0.035f);

    /// <summary>
    /// The order must follow RiderModel, because For uses the enum value as the index. Lazy runs
    /// each builder on first use and keeps the result, or the exception if it throws.
    /// </summary>
    private static readonly Lazy<RiderMeshSet>[] _sets =
    [
        new(() => Build(RiderModel.Male)),
        new(() => Build(RiderModel.Female)),
        new(() => Build(RiderModel.FemaleHijab)),
    ];

    private static readonly Color32 Kit = new(24, 24, 28);
    private static readonly Color32 White = new(255, 255, 255);

    public static RiderMeshSet For(RiderModel model) => _sets[(int)model].Value;

    private static RiderMeshSet Build(RiderModel model)
    {
        var look = RiderLook.Of(model);
        var poses = new Mesh[PoseCount];
        for (var i = 0; i < PoseCount; i++)
        {
            // Spreads the poses evenly over 0 to 1: with eight, i = 0 gives 0, i = 3 gives 3/7 and
            // i = 7 gives 1. The float cast prevents integer division, and PoseCount must stay
            // above 1 or this becomes 0/0.
            poses[i] = Body(look, i / (float)(PoseCount - 1), $"{model} body {i}");
        }
        return new RiderMeshSet(poses, Thigh(look), Shin(look), BicycleMeshes.Frame(look.FramePaint, look.FrameAccent), look);
    }

    private static Mesh Body(RiderLook look, float pose, string name)
    {
        var b = new MeshBuilder();
        // Smoothstep eases both ends of the movement: pose 1/7 gives about 0.055, pose 0.5 gives
        // 0.5, and 0 and 1 stay exact.
        var e = pose * pose * (3f - 2f * pose);
        var plain = JerseyLayout.PlainUv;
        var sleeve = JerseyLayout.Within(JerseyLayout.SleevePixels, 0.5f, 0.35f);
        var cuff = JerseyLayout.Within(JerseyLayout.SleevePixels, 0.5f, 0.84f);

        // the rider sits up to celebrate
        var lean = float.Lerp(50f, 12f, e) * MathF.PI / 180f;
        // A positive turn about X tips +Y towards +Z, so the rider leans forward. At 50 degrees
        // the shoulders come out near y 1.32, z 0.21; at 12 degrees near y 1.50, z -0.08.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, lean);
        var hips = new Vector3(0f, 0.99f, -0.19f);
        const float torsoLength = 0.52f;
        var axis = Vector3.Transform(Vector3.UnitY, tilt);
        var shoulders = hips + axis * torsoLength;
        Torso(b, hips, tilt, torsoLength, look);
        // Parts in a fixed colour use the plain UV, while jersey parts are White with a UV from
        // the picture. Keep the pairs together, since the whole body shares one material.
        ArtKit.AddFlat(b, ArtKit.UnitSphere, ArtKit.Place(hips + new Vector3(0f, -0.01f, -0.01f), tilt, new Vector3(look.HipHalfWidth + 0.01f, 0.09f, 0.13f)), Kit, plain);
        ArtKit.AddFlat(b, ArtKit.UnitSphere, ArtKit.Place(shoulders - axis * 0.06f, tilt, new Vector3(look.ShoulderHalfWidth * 1.05f, 0.08f, 0.1f)), White, JerseyLayout.BaseUv);

        // neck and head, looking up the road
        var head = shoulders + Vector3.Lerp(new Vector3(0f, 0.13f, 0.12f), new Vector3(0f, 0.21f, 0.04f), e);
        ArtKit.AddFlat(b, ArtKit.UnitCylinder, ArtKit.TubePlacement(shoulders - axis * 0.02f, head, 0.045f), look.Skin, plain);
        ArtKit.AddFlat(b, ArtKit.UnitSphere, ArtKit.Place(head, Quaternion.Identity, new Vector3(0.088f, 0.105f, 0.1f)), look.Skin, plain);
        ArtKit.AddFlat(b, ArtKit.UnitSphere, ArtKit.Place(head + new Vector3(0f, -0.055f, 0.035f), Quaternion.Identity, new Vector3(0.065f, 0.05f, 0.07f)), look.Skin, plain);
        // The scarf takes precedence: with Hijab set, neither hair nor ponytail is built, whatever
        // the other fields say.
        if (look.Hijab is { } scarf)
        {
            ArtKit.AddFlat(b, ArtKit.UnitSphere, ArtKit.Place(head + new Vector3(0f, -0.005f, -0.028f), Quaternion.Identity, new Vector3(0.104f, 0.122f, 0.11f)), scarf, plain);
            ArtKit.AddFlat(b, Meshes.Cone(0.17f, 0.07f, 0.2f, 14), ArtKit.Place(shoulders + axis * 0.04f + new Vector3(0f, 0.02f, 0f), tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f), new Vector3(look.ShoulderHalfWidth / 0.17f * 0.85f, 1f, 0.75f)), scarf, plain);
        }
        else if (look.Ponytail)
        {
            ArtKit.AddFlat(b, ArtKit.UnitSphere, ArtKit.Place(head + new Vector3(0f, -0.01f, -0.02f), Quaternion.Identity, new Vector3(0.092f, 0.1f, 0.1f)), look.Hair, plain);
            ArtKit.AddFlat(b, ArtKit.UnitSphere, ArtKit.Place(head + new Vector3(0f, -0.05f, -0.14f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f), new Vector3(0.035f, 0.035f, 0.085f)), look.Hair, plain);
        }
        else
        {
            ArtKit.AddFlat(b, ArtKit.UnitSphere, ArtKit.Place(head + new Vector3(0f, -0.0f, -0.018f), Quaternion.Identity, new Vector3(0.091f, 0.1f, 0.095f)), look.Hair, plain);
        }
        // wrap-around glasses and the helmet in team colour
        ArtKit.AddFlat(b, ArtKit.UnitBox, ArtKit.Place(head + new Vector3(0f, 0.012f, 0.085f), Quaternion.Identity, new Vector3(0.17f, 0.04f, 0.035f)), ArtKit.Hex("#1C2530"), plain);
        ArtKit.AddFlat(b, ArtKit.UnitSphere, ArtKit.Place(head + new Vector3(0f, 0.045f, -0.015f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.15f), new Vector3(0.118f, 0.095f, 0.15f)), White, JerseyLayout.AccentUv);
        ArtKit.AddFlat(b, ArtKit.UnitBox, ArtKit.Place(head + new Vector3(0f, 0.095f, -0.01f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.15f), new Vector3(0.03f, 0.025f, 0.24f)), Kit, plain);

        foreach (var side in new[] { -1f, 1f })
        {
            // The offset is turned with the torso, so the arm stays attached as the rider sits up.
            var shoulder = shoulders + Vector3.Transform(new Vector3(side * look.ShoulderHalfWidth, -0.045f, 0f), tilt);
            var grip = new Vector3(BicycleMeshes.Hood.X * side, BicycleMeshes.Hood.Y + 0.02f, BicycleMeshes.Hood.Z);
            // The raised hand stays within reach: at LimbScale 1 it is about 0.58 m from the
            // shoulder and the two arm segments total 0.64 m, which leaves the elbow slightly
            // bent. At 0.88 it is 0.52 against 0.57.
            var raised = shoulder + new Vector3(side * 0.17f, 0.55f * look.LimbScale, 0.05f);
            var arc = MathF.Sin(MathF.PI * e);
            // Bows the hand's path outwards, up and back around the middle of the movement. The
            // sine vanishes at e = 0 and e = 1, so the grip and the raised position are
            // unaffected.
            var hand = Vector3.Lerp(grip, raised, e) + new Vector3(side * 0.08f * arc, 0.1f * arc, -0.1f * arc);
            var bend = Vector3.Lerp(new Vector3(side * 0.5f, -0.45f, -0.75f), new Vector3(side * 0.9f, -0.15f, -0.4f), e);
            var armLength = 0.3f * look.LimbScale + 0.02f;
            var elbow = LegSolver.Joint(shoulder, hand, armLength, armLength, bend);
            ArtKit.AddFlat(b, ArtKit.UnitSphere, ArtKit.Place(shoulder, tilt, new Vector3(0.062f, 0.062f, 0.065f)), White, sleeve);
            // Short sleeves stop halfway to the elbow, with the cuff from 0.5 to 0.6 of the upper
            // arm. Long ones run to the elbow and continue down the forearm below.
            var sleeveEnd = Vector3.Lerp(shoulder, elbow, look.LongSleeves ? 1f : 0.5f);
            var cuffEnd = Vector3.Lerp(shoulder, elbow, look.LongSleeves ? 1f : 0.6f);
            ArtKit.AddFlat(b, ArtKit.UnitCylinder, ArtKit.TubePlacement(shoulder, sleeveEnd, 0.052f), White, sleeve);
            if (look.LongSleeves)
            {
                ArtKit.AddFlat(b, ArtKit.UnitSphere, ArtKit.Place(elbow, Quaternion.Identity, new Vector3(0.043f, 0.043f, 0.043f)), White, sleeve);
                var wrist = Vector3.Lerp(elbow, hand, 0.82f);
                ArtKit.AddFlat(b, ArtKit.UnitCylinder, ArtKit.TubePlacement(elbow, wrist, 0.04f), White, sleeve);
                // The cuff overlaps the last of the sleeve, from 0.78 to 0.82 of the forearm, and
                // is 2 mm larger in radius so that it shows on top.
                ArtKit.AddFlat(b, ArtKit.UnitCylinder, ArtKit.TubePlacement(Vector3.Lerp(elbow, hand, 0.78f), wrist, 0.042f), White, cuff);
            }
            else
            {
                ArtKit.AddFlat(b, ArtKit.UnitCylinder, ArtKit.TubePlacement(sleeveEnd, cuffEnd, 0.054f), White, cuff);
                ArtKit.AddFlat(b, ArtKit.UnitCylinder, ArtKit.TubePlacement(cuffEnd, elbow, 0.042f), look.Skin, plain);
                ArtKit.AddFlat(b, ArtKit.UnitSphere, ArtKit.Place(elbow, Quaternion.Identity, new Vector3(0.041f, 0.041f, 0.041f)), look.Skin, plain);
                ArtKit.AddFlat(b, ArtKit.UnitCylinder, ArtKit.TubePlacement(elbow, hand, 0.034f), look.Skin, plain);
            }
            ArtKit.AddFlat(b, ArtKit.UnitSphere, ArtKit.Place(hand, Quaternion.Identity, new Vector3(0.042f, 0.045f, 0.05f)), Kit, plain);
        }
        return b.Build(name);
    }

    // A tapered box: chest and back show the jersey's panels, the sides its edges, the top its base colour.
    private static void Torso(MeshBuilder b, Vector3 hips, Quaternion tilt, float length, RiderLook look)
    {
        var saved = b.Transform;
        // The torso's placement is applied first, then whatever transform the builder already had.
        // The saved one is put back at the end so later parts don't inherit the tilt.
        b.Transform = ArtKit.Place(hips, tilt, Vector3.One) * saved;
        b.Color = White;
        var w0 = look.HipHalfWidth;
        var w1 = look.ShoulderHalfWidth;
        const float d0 = 0.11f;
        const float d1 = 0.1f;
        var front = JerseyLayout.FrontPixels;
        var back = JerseyLayout.BackPixels;

        // Picture v runs from 0 at the shoulders to 1 at the hips. Here u starts on the rider's
        // right and on the back panel at the left, so both read unmirrored from outside.
        Face(b, new(w0, 0f, d0), new(w1, length, d1), new(-w1, length, d1), new(-w0, 0f, d0),
            JerseyLayout.Within(front, 0f, 1f), JerseyLayout.Within(front, 0f, 0f), JerseyLayout.Within(front, 1f, 0f), JerseyLayout.Within(front, 1f, 1f));
        Face(b, new(-w0, 0f, -d0), new(-w1, length, -d1), new(w1, length, -d1), new(w0, 0f, -d0),
            JerseyLayout.Within(back, 0f, 1f), JerseyLayout.Within(back, 0f, 0f), JerseyLayout.Within(back, 1f, 0f), JerseyLayout.Within(back, 1f, 1f));
        // Each side reuses a narrow strip of the front panel, with the outermost u (0.01 here,
        // 0.99 opposite) at the front edge so the colours carry on round the corner.
        Face(b, new(w0, 0f, -d0), new(w1, length, -d1), new(w1, length, d1), new(w0, 0f, d0),
            JerseyLayout.Within(front, 0.1f, 1f), JerseyLayout.Within(front, 0.1f, 0f), JerseyLayout.Within(front, 0.01f, 0f), JerseyLayout.Within(front, 0.01f, 1f));
        Face(b, new(-w0, 0f, d0), new(-w1, length, d1), new(-w1, length, -d1), new(-w0, 0f, -d0),
            JerseyLayout.Within(front, 0.99f, 1f), JerseyLayout.Within(front, 0.99f, 0f), JerseyLayout.Within(front, 0.9f, 0f), JerseyLayout.Within(front, 0.9f, 1f));
        var top = JerseyLayout.BaseUv;
        // No face closes the bottom; the ellipsoid Body places at the hips sits there.
        Face(b, new(-w1, length, -d1), new(-w1, length, d1), new(w1, length, d1), new(w1, length, -d1), top, top, top, top);
        b.Transform = saved;
    }

    private static void Face(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        // Corner order decides which way the face points: p1 - p0 crossed with p3 - p0 must face
        // outwards. For the front, up crossed with -X gives +Z. All four vertices share the
        // normal, so the panel shades flat.
        var normal = Vector3.Normalize(Vector3.Cross(p1 - p0, p3 - p0));
        b.Quad(b.Vertex(p0, normal, uv0), b.Vertex(p1, normal, uv1), b.Vertex(p2, normal, uv2), b.Vertex(p3, normal, uv3));
    }

    // Limbs run along +Z from their joint; the shin's up (+Y) is the foot's forward.
    private static Mesh Thigh(RiderLook look)
    {
        var b = new MeshBuilder();
        var k = look.LimbScale;
        var shorts = look.FullTights ? 1f : 0.68f;
        // Shorts end at 0.68 × 0.44, about 0.30 m, with a radius near 0.060 before scaling. The
        // skin below starts at 0.056, which leaves a visible hem. Full tights make this one taper
        // over the whole thigh.
        Taper(b, 0f, ThighLength * shorts, 0.078f * k, float.Lerp(0.078f, 0.052f, shorts) * k, Kit);
        if (!look.FullTights)
        {
            Taper(b, ThighLength * shorts, ThighLength, 0.056f * k, 0.05f * k, look.Skin);
            ArtKit.Sphere(b, new Vector3(0f, 0f, ThighLength), new Vector3(0.05f, 0.05f, 0.05f) * k, look.Skin);
        }
        else
        {
            ArtKit.Sphere(b, new Vector3(0f, 0f, ThighLength), new Vector3(0.05f, 0.05f, 0.05f) * k, Kit);
        }
        // Rounds off the hip end at the taper's own radius, as the sphere at ThighLength does for
        // the knee, where the separately turning shin meets it.
        ArtKit.Sphere(b, Vector3.Zero, new Vector3(0.078f, 0.078f, 0.078f) * k, Kit);
        return b.Build("thigh");
    }

    private static Mesh Shin(RiderLook look)
    {
        var b = new MeshBuilder();
        var k = look.LimbScale;
        var leg = look.FullTights ? Kit : look.Skin;
        Taper(b, 0f, ShinLength * 0.8f, 0.05f * k, 0.032f * k, leg);
        // The last fifth is a sock, slightly wider than the leg above it: White on bare legs, Kit
        // with tights.
        Taper(b, ShinLength * 0.8f, ShinLength, 0.034f * k, 0.032f * k, look.FullTights ? Kit : White);
        // the shoe, flat on the pedal
        ArtKit.Box(b, new Vector3(0f, 0.045f, ShinLength + 0.02f), new Vector3(0.085f, 0.26f, 0.075f), ArtKit.Hex("#F4F4F4"));
        // The dark sole lies further along +Z than the shoe, towards the pedal. Both belong to the
        // shin mesh, so the foot turns with the shin, and neither scales with LimbScale.
        ArtKit.Box(b, new Vector3(0f, 0.045f, ShinLength + 0.06f), new Vector3(0.088f, 0.262f, 0.012f), Kit);
        return b.Build("shin");
    }

    /// <summary>
    /// The cone is built along Y about its middle, so it is turned onto Z and moved to the
    /// midpoint: 0 to 0.344 is centred at 0.172. r0 is the radius at from, and to must exceed from.
    /// </summary>
    private static void Taper(MeshBuilder b, float from, float to, float r0, float r1, Color32 color) =>
        b.Add(Meshes.Cone(r0, r1, to - from, 10), new Vector3(0f, 0f, (from + to) * 0.5f), ArtKit.FromTo(Vector3.UnitY, Vector3.UnitZ), Vector3.One, color);
}
