using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>
/// A rider's mark on the race map: a bright disc with an arrow pointing the way the rider faces, floating above
/// the riders on its own layer so only the map camera sees it.
/// </summary>
public static class MapMarkArt
{
    /// <summary>The object layer of marks; the race camera leaves it out of its culling mask.</summary>
    public const int Layer = 8;

    /// <summary>Height above the rider, clear of every model.</summary>
    public const float Height = 6f;

    private static readonly Dictionary<Color32, Mesh> _meshes = new();

    /// <summary>Adds a mark in <paramref name="color"/> under <paramref name="parent"/> (the mark object).</summary>
    public static GameObject Build(Transform parent, Color color)
    {
        var mark = ArtKit.Part(parent, "MarkLook", Mesh(color.ToColor32()), ArtKit.Glow, castShadows: false);
        mark.transform.localPosition = new Vector3(0f, Height, 0f);
        mark.layer = Layer;
        return mark;
    }

    private static Mesh Mesh(Color32 color) => ArtKit.Shared(_meshes, color, BuildMesh);

    private static Mesh BuildMesh(Color32 color)
    {
        var b = new MeshBuilder();
        Disc(b, 2.4f, 0f, new Color32(255, 255, 255));
        Disc(b, 2f, 0.02f, color);
        // the arrow, white on the colour
        b.Color = new Color32(255, 255, 255);
        var tip = b.Vertex(new Vector3(0f, 0.04f, 1.6f), Vector3.UnitY, Vector2.Zero);
        var left = b.Vertex(new Vector3(-1.1f, 0.04f, -0.6f), Vector3.UnitY, Vector2.Zero);
        var notch = b.Vertex(new Vector3(0f, 0.04f, -0.1f), Vector3.UnitY, Vector2.Zero);
        var right = b.Vertex(new Vector3(1.1f, 0.04f, -0.6f), Vector3.UnitY, Vector2.Zero);
        b.Triangle(tip, notch, left);
        b.Triangle(tip, right, notch);
        return b.Build("map mark");
    }

    private static void Disc(MeshBuilder b, float radius, float lift, Color32 color)
    {
        const int segments = 24;
        b.Color = color;
        var middle = b.Vertex(new Vector3(0f, lift, 0f), Vector3.UnitY, Vector2.Zero);
        var first = b.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var a = i / (float)segments * MathF.Tau;
            b.Vertex(new Vector3(MathF.Sin(a) * radius, lift, MathF.Cos(a) * radius), Vector3.UnitY, Vector2.Zero);
        }
        for (var i = 0; i < segments; i++)
        {
            b.Triangle(middle, first + i, first + i + 1);
        }
    }
}
