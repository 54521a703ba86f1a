using System.Numerics;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>Blob shadows: flat discs darkest in the middle, fading to clear at the rim.</summary>
internal static class ShadowMeshes
{
    private static readonly Lazy<Mesh> _rider = new(() => Blob(0.36f, 1.1f, 0.6f, "rider shadow"));
    private static readonly Lazy<Material> _material = new(() => new Material("Shadow", Color.white) { lit = false });

    public static Mesh Rider => _rider.Value;

    public static Material Material => _material.Value;

    /// <summary>An ellipse of half-widths <paramref name="halfX"/> and <paramref name="halfZ"/> on the ground, facing up.</summary>
    public static Mesh Blob(float halfX, float halfZ, float darkness, string name)
    {
        var b = new MeshBuilder();
        AddBlob(b, Vector3.Zero, halfX, halfZ, darkness);
        return b.Build(name);
    }

    /// <summary>Adds a blob to a merged mesh (trees, cars): evenly dark over its inner part, fading out towards the rim.</summary>
    public static void AddBlob(MeshBuilder b, Vector3 centre, float halfX, float halfZ, float darkness)
    {
        const int segments = 20;
        const float core = 0.55f;
        var saved = b.Color;
        var dark = new Color32(0, 0, 0, (byte)(darkness * 255f));
        b.Color = dark;
        var middle = b.Vertex(centre, Vector3.UnitY, Vector2.Zero);
        var inner = b.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var a = i / (float)segments * MathF.Tau;
            b.Vertex(centre + new Vector3(MathF.Sin(a) * halfX * core, 0f, MathF.Cos(a) * halfZ * core), Vector3.UnitY, Vector2.Zero);
        }
        b.Color = new Color32(0, 0, 0, 0);
        var outer = b.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var a = i / (float)segments * MathF.Tau;
            b.Vertex(centre + new Vector3(MathF.Sin(a) * halfX, 0f, MathF.Cos(a) * halfZ), Vector3.UnitY, Vector2.Zero);
        }
        for (var i = 0; i < segments; i++)
        {
            b.Triangle(middle, inner + i, inner + i + 1);
            b.Quad(inner + i, outer + i, outer + i + 1, inner + i + 1);
        }
        b.Color = saved;
    }
}
