/*
 * Adds houses and barns to a mesh builder that the caller owns, so several can end up in one mesh.
 * House and Barn put a local frame on the builder's transform, with the foot at the origin and the
 * front towards +Z, add their parts in it, and restore the old transform at the end. Roof and
 * Window rely on that frame being in place. Colours are drawn from the passed Random, so an extra
 * draw shifts what later buildings get from it.
 */
using System.Numerics;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>Village houses and farm barns, added into merged meshes.</summary>
internal static class BuildingArt
{
    public const int MaxVertices = 2_400;

    private static readonly Color32[] Walls =
    [
        ArtKit.Hex("#EFE6D2"), ArtKit.Hex("#E8D3B0"), ArtKit.Hex("#D9A77C"), ArtKit.Hex("#F4F1EA"), ArtKit.Hex("#C9D6DF"), ArtKit.Hex("#E3C99A"),
    ];

    private static readonly Color32[] Roofs = [ArtKit.Hex("#9A3B2A"), ArtKit.Hex("#7D3325"), ArtKit.Hex("#4A4E57"), ArtKit.Hex("#8A4A2F")];

    private static readonly Color32 Glass = ArtKit.Hex("#33485C");
    private static readonly Color32 Frame = ArtKit.Hex("#F6F6F2");

    /// <summary>
    /// A house of <paramref name="size"/> (width along its front, height to the eaves, depth) standing at
    /// <paramref name="foot"/>, its front facing along <paramref name="facing"/>.
    /// </summary>
    public static void House(MeshBuilder b, Vector3 foot, Vector3 size, float facing, Random random)
    {
        var saved = b.Transform;
        // Points go through the turn, then the move, then the caller's transform, so the house
        // turns about its own foot. A facing of 0 looks along +Z and π/2 along +X.
        b.Transform = Matrix4x4.CreateRotationY(facing) * Matrix4x4.CreateTranslation(foot) * saved;
        var wall = Walls[random.Next(Walls.Length)];
        var roof = Roofs[random.Next(Roofs.Length)];
        var (w, h, d) = (size.X, size.Y, size.Z);
        ShadowMeshes.AddBlob(b, new Vector3(0.6f, 0.04f, 0.4f), w * 0.75f, d * 0.8f, 0.3f);
        ArtKit.Box(b, new Vector3(0f, 0.2f, 0f), new Vector3(w + 0.3f, 0.4f, d + 0.3f), ArtKit.Shade(wall, 0.7f));
        ArtKit.Box(b, new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d), wall);
        // The rise is exactly half the roof's depth, so a house roof slopes 45° whatever its size.
        Roof(b, h, w + 0.6f, d + 0.8f, 0.5f * d + 0.4f, roof);
        // A storey takes 2.8 and a window column 2.6, rounded down but never below one: a house 8
        // wide and 6 high gets 3 columns and 2 floors.
        var floors = Math.Max(1, (int)(h / 2.8f));
        var columns = Math.Max(1, (int)(w / 2.6f));
        for (var f = 0; f < floors; f++)
        {
            for (var c = 0; c < columns; c++)
            {
                var x = -w * 0.5f + (c + 0.5f) * w / columns;
                var y = 1.6f + f * 2.8f;
                // With 3 columns the door falls in the middle one, with 2 in the one at +X.
                var door = f == 0 && c == columns / 2;
                Window(b, new Vector3(x, door ? 1.1f : y, d * 0.5f), door, wall);
                Window(b, new Vector3(-x, y, -d * 0.5f), door: false, wall);
            }
        }
        // a chimney
        ArtKit.Box(b, new Vector3(w * 0.28f, h + d * 0.4f, -d * 0.12f), new Vector3(0.6f, 1.6f, 0.6f), ArtKit.Shade(wall, 0.8f));
        b.Transform = saved;
    }

    /// <summary>A long red barn with a dark roof and big doors, facing along <paramref name="facing"/>.</summary>
    public static void Barn(MeshBuilder b, Vector3 foot, float facing, Random random)
    {
        var saved = b.Transform;
        b.Transform = Matrix4x4.CreateRotationY(facing) * Matrix4x4.CreateTranslation(foot) * saved;
        var red = random.Next(2) == 0 ? ArtKit.Hex("#9E2B25") : ArtKit.Hex("#7A5236");
        var (w, h, d) = (14f, 4.5f, 9f);
        ShadowMeshes.AddBlob(b, new Vector3(0.8f, 0.04f, 0.5f), w * 0.7f, d * 0.8f, 0.3f);
        ArtKit.Box(b, new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d), red);
        Roof(b, h, w + 0.8f, d + 1f, 3.4f, ArtKit.Hex("#3A3C40"));
        ArtKit.Box(b, new Vector3(0f, 1.7f, d * 0.5f + 0.03f), new Vector3(3.6f, 3.4f, 0.06f), ArtKit.Hex("#F2EEE6"));
        ArtKit.Box(b, new Vector3(0f, 1.7f, d * 0.5f + 0.05f), new Vector3(3.2f, 3.1f, 0.06f), ArtKit.Shade(red, 0.75f));
        b.Transform = saved;
    }

    // A pitched roof whose ridge runs along X: two sloping slabs and the gable ends.
    private static void Roof(MeshBuilder b, float eaves, float width, float depth, float rise, Color32 color)
    {
        var slope = MathF.Atan2(rise, depth * 0.5f);
        // A slab is the hypotenuse from ridge to eaves: the barn's rise of 3.4 over half its roof
        // depth, 5, gives a tilt of about 34° and a length of about 6.05.
        var length = MathF.Sqrt(rise * rise + depth * depth * 0.25f);
        foreach (var side in new[] { -1f, 1f })
        {
            var centre = new Vector3(0f, eaves + rise * 0.5f, side * depth * 0.25f);
            // A positive turn about X dips the +Z end, so using the side's sign makes both slabs
            // fall away from the ridge.
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, side * slope);
            ArtKit.Box(b, centre, new Vector3(width, 0.16f, length), tilt, ArtKit.Shade(color, side > 0 ? 1f : 0.85f));
        }
        var gable = ArtKit.Shade(color, 0.75f);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * (width * 0.5f - 0.35f);
            var n = new Vector3(side, 0f, 0f);
            b.Color = gable;
            var p0 = b.Vertex(new Vector3(x, eaves, -depth * 0.5f + 0.4f), n, Vector2.Zero);
            var p1 = b.Vertex(new Vector3(x, eaves + rise - 0.1f, 0f), n, Vector2.Zero);
            var p2 = b.Vertex(new Vector3(x, eaves, depth * 0.5f - 0.4f), n, Vector2.Zero);
            if (side > 0f)
            {
                b.Triangle(p0, p1, p2);
            }
            else
            {
                // Swapping the last two corners keeps the -X gable facing outwards, as its normal
                // does.
                b.Triangle(p0, p2, p1);
            }
        }
        b.Color = new Color32(255, 255, 255);
    }

    private static void Window(MeshBuilder b, Vector3 centre, bool door, Color32 wall)
    {
        // Reads the wall from the sign of Z, which works because the house is centred on its local
        // origin. The layers below then step outwards on both walls.
        var out1 = centre.Z > 0f ? 1f : -1f;
        var size = door ? new Vector3(1.1f, 2.2f, 0.08f) : new Vector3(1.1f, 1.3f, 0.08f);
        ArtKit.Box(b, centre + new Vector3(0f, 0f, 0.02f * out1), size + new Vector3(0.22f, 0.22f, 0f), Frame);
        // The pane's face ends 0.09 out and the surround's 0.06, so the surround shows as an edge
        // 0.11 wide and the two do not share a plane.
        ArtKit.Box(b, centre + new Vector3(0f, 0f, 0.05f * out1), size, door ? ArtKit.Hex("#5A3A28") : Glass);
        if (!door)
        {
            // shutters either side
            var shutter = ArtKit.Shade(wall, 0.55f);
            ArtKit.Box(b, centre + new Vector3(-0.85f, 0f, 0.04f * out1), new Vector3(0.45f, 1.4f, 0.06f), shutter);
            ArtKit.Box(b, centre + new Vector3(0.85f, 0f, 0.04f * out1), new Vector3(0.45f, 1.4f, 0.06f), shutter);
        }
    }
}
