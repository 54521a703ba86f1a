/*
 * Assembles low-detail plants from a few shared shapes, adding them to the caller's mesh builder
 * so many plants can end up in one mesh. Tree lays a shadow and then hands over to one of three
 * private builders, while Bush stands alone. Sizes grow with scale, and foot is the point on the
 * ground where the plant stands. Variety comes from the caller's Random, so adding, removing or
 * reordering a draw changes what follows for the same seed.
 */
using System.Numerics;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>Roadside trees and bushes of a few kinds, added into merged meshes.</summary>
internal static class TreeArt
{
    /// <summary>Upper bound of vertices one tree adds, for <see cref="MeshBatch"/>.</summary>
    public const int MaxVertices = 700;

    /// <summary>Ground radius a tree of scale 1 needs clear around its trunk.</summary>
    public const float CrownRadius = 3.2f;

    private static readonly Color32[] Leaves =
    [
        ArtKit.Hex("#3E7A2C"), ArtKit.Hex("#4C8A32"), ArtKit.Hex("#5E9A3A"), ArtKit.Hex("#6FA33F"), ArtKit.Hex("#7C9E3A"),
    ];

    private static readonly Color32[] Needles = [ArtKit.Hex("#2E5E34"), ArtKit.Hex("#27543A"), ArtKit.Hex("#36683A")];

    private static readonly Color32 Bark = ArtKit.Hex("#5A4030");

    public static void Tree(MeshBuilder b, Vector3 foot, float scale, Random random)
    {
        // The shadow is offset sideways in proportion to the tree, but its 0.04 lift is fixed,
        // keeping it just above the ground at any scale.
        ShadowMeshes.AddBlob(b, foot + new Vector3(0.4f * scale, 0.04f, 0.3f * scale), 2.6f * scale, 2.6f * scale, 0.35f);
        // trunks are six-sided: there are hundreds of trees, and the crowns hide most of each trunk
        var kind = random.Next(10);
        // Out of ten equally likely values, five give a broadleaf, three a conifer and two a
        // poplar.
        if (kind < 5)
        {
            Broadleaf(b, foot, scale, random);
        }
        else if (kind < 8)
        {
            Conifer(b, foot, scale, random);
        }
        else
        {
            Poplar(b, foot, scale, random);
        }
    }

    /// <summary>
    /// Three overlapping blobs, each shifted by up to half the scale in x and z. They share one
    /// darkened leaf colour, varied by a tenth either way so the blobs stand apart.
    /// </summary>
    public static void Bush(MeshBuilder b, Vector3 foot, float scale, Random random)
    {
        var green = ArtKit.Shade(Pick(Leaves, random), 0.85f);
        for (var i = 0; i < 3; i++)
        {
            var offset = new Vector3((float)random.NextDouble() - 0.5f, 0f, (float)random.NextDouble() - 0.5f) * scale;
            var r = scale * (0.5f + (float)random.NextDouble() * 0.35f);
            b.Add(ArtKit.RoughSphere, foot + offset + new Vector3(0f, r * 0.6f, 0f), Spin(random), new Vector3(r, r * 0.8f, r), ArtKit.Shade(green, 0.9f + (float)random.NextDouble() * 0.2f));
        }
    }

    private static void Broadleaf(MeshBuilder b, Vector3 foot, float scale, Random random)
    {
        var height = (3.2f + (float)random.NextDouble() * 1.5f) * scale;
        ArtKit.Tube(b, foot, foot + new Vector3(0f, height, 0f), 0.18f * scale, Bark, ArtKit.RoughCylinder);
        var green = Pick(Leaves, random);
        var blobs = 4 + random.Next(3);
        for (var i = 0; i < blobs; i++)
        {
            // The first blob sits straight above the trunk and is the largest; the others take the
            // remaining slots of a circle round it. With five blobs the slots are 72 degrees
            // apart, each turned by up to one radian more so that the ring looks uneven.
            var a = i / (float)blobs * MathF.Tau + (float)random.NextDouble();
            var spread = i == 0 ? 0f : 1.1f * scale;
            var centre = foot + new Vector3(MathF.Sin(a) * spread, height + (i == 0 ? 0.9f : (float)random.NextDouble() * 1.2f) * scale, MathF.Cos(a) * spread);
            var r = (i == 0 ? 2.1f : 1.4f + (float)random.NextDouble() * 0.5f) * scale;
            b.Add(ArtKit.RoughSphere, centre, Spin(random), new Vector3(r, r * 0.85f, r), ArtKit.Shade(green, 0.85f + (float)random.NextDouble() * 0.3f));
        }
    }

    private static void Conifer(MeshBuilder b, Vector3 foot, float scale, Random random)
    {
        var green = Pick(Needles, random);
        ArtKit.Tube(b, foot, foot + new Vector3(0f, 1.6f * scale, 0f), 0.2f * scale, Bark, ArtKit.RoughCylinder);
        // The lowest cone starts below the trunk's top at 1.6, so no gap shows between them.
        var y = 1.1f * scale;
        var r = 2.4f * scale;
        for (var i = 0; i < 4; i++)
        {
            var h = (2.6f - i * 0.3f) * scale;
            b.Add(ArtKit.UnitCone, foot + new Vector3(0f, y + h * 0.5f, 0f), Spin(random), new Vector3(r, h, r), ArtKit.Shade(green, 0.9f + i * 0.06f));
            // Moving up by only 55 percent of the cone's height makes the next one overlap it. At
            // scale 1 the cones start at 1.1, 2.53, 3.795 and 4.895, each narrower, shorter and
            // lighter than the one below.
            y += h * 0.55f;
            r *= 0.74f;
        }
    }

    private static void Poplar(MeshBuilder b, Vector3 foot, float scale, Random random)
    {
        var green = Pick(Leaves, random);
        ArtKit.Tube(b, foot, foot + new Vector3(0f, 2f * scale, 0f), 0.16f * scale, Bark, ArtKit.RoughCylinder);
        var height = (8f + (float)random.NextDouble() * 3f) * scale;
        // One stretched blob forms the crown, centred half its height above 1.5, while the trunk
        // runs up to 2 and so ends inside it.
        b.Add(ArtKit.RoughSphere, foot + new Vector3(0f, 1.5f * scale + height * 0.5f, 0f), Spin(random), new Vector3(1.3f * scale, height * 0.5f, 1.3f * scale), ArtKit.Shade(green, 0.8f));
    }

    /// <summary>
    /// Turns about the vertical axis only, so parts stay upright while copies of the same shape
    /// look different.
    /// </summary>
    private static Quaternion Spin(Random random) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * MathF.Tau);

    /// <summary>
    /// The array must not be empty, or the index fails.
    /// </summary>
    private static Color32 Pick(Color32[] colors, Random random) => colors[random.Next(colors.Length)];
}
