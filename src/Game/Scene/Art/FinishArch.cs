using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>
/// The finishing arch: an inflatable arch across the road with a "FINISH" banner, and a chequered line on the
/// road beneath it. It faces along +Z, the way the riders arrive.
/// </summary>
public static class FinishArch
{
    private const float TubeRadius = 0.65f;

    private static readonly Lazy<Texture2D> _banner = new(PaintBanner);

    /// <summary>The banner picture, shared by every arch.</summary>
    public static Texture2D Banner => _banner.Value;

    /// <summary>
    /// Builds the arch at <paramref name="position"/> (the middle of the road) turned by <paramref name="rotation"/>,
    /// its feet <paramref name="span"/> metres apart.
    /// </summary>
    public static GameObject Build(Transform parent, Vector3 position, Quaternion rotation, float span = 18f)
    {
        var root = new GameObject("FinishArch", parent);
        root.transform.localPosition = position;
        root.transform.localRotation = rotation;

        var b = new MeshBuilder();
        var radius = span * 0.5f;
        var red = ArtKit.Hex("#D81E2A");
        var white = ArtKit.Hex("#F5F5F5");
        // the lower half of the ring stays under the ground; alternating bands show it is inflated
        var sideways = Quaternion.Identity;
        for (var i = 0; i < 16; i++)
        {
            var a0 = i / 16f * MathF.PI;
            var a1 = (i + 1) / 16f * MathF.PI;
            var p0 = new Vector3(MathF.Cos(a0) * radius, MathF.Sin(a0) * radius * 0.62f, 0f);
            var p1 = new Vector3(MathF.Cos(a1) * radius, MathF.Sin(a1) * radius * 0.62f, 0f);
            ArtKit.Tube(b, p0, p1, TubeRadius, i % 2 == 0 ? red : white);
            // the joint stays inside the tubes' faces, so the bands meet cleanly instead of fighting at the seam
            b.Add(ArtKit.UnitSphere, p1, sideways, new Vector3(TubeRadius * 0.9f), i % 2 == 0 ? red : white);
        }
        foreach (var side in new[] { -1f, 1f })
        {
            ArtKit.Box(b, new Vector3(side * radius, 0.25f, 0f), new Vector3(1.8f, 0.5f, 1.8f), ArtKit.Hex("#3A3A3A"));
        }
        Chequers(b, span - 3f);
        ArtKit.Part(root.transform, "Arch", b.Build("finish arch"), ArtKit.Painted);

        var bannerMaterial = new Material("FinishBanner", Color.white, Banner);
        var banner = ArtKit.Part(root.transform, "Banner", BannerMesh(span * 0.62f, 1.5f), bannerMaterial);
        banner.transform.localPosition = new Vector3(0f, radius * 0.62f - 1.1f, 0f);
        return root;
    }

    private static void Chequers(MeshBuilder b, float width)
    {
        const float square = 0.5f;
        var columns = (int)(width / square);
        for (var row = 0; row < 2; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                var x = -width * 0.5f + (column + 0.5f) * square;
                var z = (row - 0.5f) * square;
                ArtKit.Box(b, new Vector3(x, 0.04f, z), new Vector3(square, 0.01f, square), (row + column) % 2 == 0 ? ArtKit.Hex("#111111") : ArtKit.Hex("#F2F2F2"));
            }
        }
    }

    // Two faces back to back, each reading left to right for whoever looks at it; v runs up.
    private static Mesh BannerMesh(float width, float height)
    {
        var b = new MeshBuilder();
        var w = width * 0.5f;
        var h = height * 0.5f;
        const float d = 0.06f;
        var towards = -Vector3.UnitZ;
        var v0 = b.Vertex(new Vector3(-w, -h, -d), towards, new Vector2(0f, 0f));
        var v1 = b.Vertex(new Vector3(-w, h, -d), towards, new Vector2(0f, 1f));
        var v2 = b.Vertex(new Vector3(w, h, -d), towards, new Vector2(1f, 1f));
        var v3 = b.Vertex(new Vector3(w, -h, -d), towards, new Vector2(1f, 0f));
        b.Quad(v0, v1, v2, v3);
        var away = Vector3.UnitZ;
        var u0 = b.Vertex(new Vector3(w, -h, d), away, new Vector2(0f, 0f));
        var u1 = b.Vertex(new Vector3(w, h, d), away, new Vector2(0f, 1f));
        var u2 = b.Vertex(new Vector3(-w, h, d), away, new Vector2(1f, 1f));
        var u3 = b.Vertex(new Vector3(-w, -h, d), away, new Vector2(1f, 0f));
        b.Quad(u0, u1, u2, u3);
        return b.Build("finish banner");
    }

    private static Texture2D PaintBanner()
    {
        var texture = new Texture2D(512, 96, mipmaps: true) { name = "FinishBanner" };
        var p = new TexturePainter(texture);
        p.Fill(ArtKit.Hex("#D81E2A"));
        p.Rect(0, 0, 512, 8, ArtKit.Hex("#F5F5F5"));
        p.Rect(0, 88, 512, 96, ArtKit.Hex("#F5F5F5"));
        for (var i = 0; i < 4; i++)
        {
            // chequered ends
            for (var j = 0; j < 5; j++)
            {
                var dark = (i + j) % 2 == 0;
                p.Rect(8 + i * 16, 8 + j * 16, 24 + i * 16, 24 + j * 16, dark ? ArtKit.Hex("#111111") : ArtKit.Hex("#F5F5F5"));
                p.Rect(440 + i * 16, 8 + j * 16, 456 + i * 16, 24 + j * 16, dark ? ArtKit.Hex("#F5F5F5") : ArtKit.Hex("#111111"));
            }
        }
        p.TextCentred("FINISH", 256 + 4, 48 + 4, 9, ArtKit.Hex("#7A0E16"));
        p.TextCentred("FINISH", 256, 48, 9, ArtKit.Hex("#FFFFFF"));
        texture.Apply();
        return texture;
    }
}
