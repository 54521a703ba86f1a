using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>Shared pieces for building models: unit primitives, tubes between points, the vertex-coloured material.</summary>
internal static class ArtKit
{
    private static readonly Lazy<Mesh> _unitBox = new(() => Meshes.Box(1f, 1f, 1f));
    private static readonly Lazy<Mesh> _unitCylinder = new(() => Meshes.Cylinder(1f, 1f, 10));
    private static readonly Lazy<Mesh> _unitCone = new(() => Meshes.Cone(1f, 0.02f, 1f, 9));
    private static readonly Lazy<Mesh> _unitSphere = new(() => Meshes.Sphere(1f, 14, 9));
    private static readonly Lazy<Mesh> _roughSphere = new(() => Meshes.Sphere(1f, 7, 5));
    private static readonly Lazy<Mesh> _roughCylinder = new(() => Meshes.Cylinder(1f, 1f, 6));
    private static readonly Lazy<Material> _painted = new(() => new Material("Painted", Color.white));
    private static readonly Lazy<Material> _glow = new(() => new Material("Glow", Color.white) { lit = false });

    public static Mesh UnitBox => _unitBox.Value;

    /// <summary>Radius 1, height 1, axis +Y, centred.</summary>
    public static Mesh UnitCylinder => _unitCylinder.Value;

    public static Mesh UnitSphere => _unitSphere.Value;

    /// <summary>Base radius 1 narrowing to a point, height 1, axis +Y, centred.</summary>
    public static Mesh UnitCone => _unitCone.Value;

    /// <summary>A low-polygon sphere for foliage and hills, where facets read as leaves and slopes.</summary>
    public static Mesh RoughSphere => _roughSphere.Value;

    /// <summary>A six-sided cylinder, for small things seen from afar (spectators).</summary>
    public static Mesh RoughCylinder => _roughCylinder.Value;

    /// <summary>White and lit: every merged model takes its colours from its vertices.</summary>
    public static Material Painted => _painted.Value;

    /// <summary>White and unlit, for things that shine or must read from far away.</summary>
    public static Material Glow => _glow.Value;

    public static Color32 Hex(string hex) => Color.FromHex(hex).ToColor32();

    public static Color32 Shade(Color32 c, float k) =>
        new(ToByte(c.r * k), ToByte(c.g * k), ToByte(c.b * k), c.a);

    public static Color32 Mix(Color32 a, Color32 b, float t) =>
        new(ToByte(a.r + (b.r - a.r) * t), ToByte(a.g + (b.g - a.g) * t), ToByte(a.b + (b.b - a.b) * t), ToByte(a.a + (b.a - a.a) * t));

    public static void Box(MeshBuilder b, Vector3 centre, Vector3 size, Color32 color) =>
        b.Add(UnitBox, centre, Quaternion.Identity, size, color);

    public static void Box(MeshBuilder b, Vector3 centre, Vector3 size, Quaternion rotation, Color32 color) =>
        b.Add(UnitBox, centre, rotation, size, color);

    public static void Sphere(MeshBuilder b, Vector3 centre, Vector3 radii, Color32 color) =>
        b.Add(UnitSphere, centre, Quaternion.Identity, radii, color);

    /// <summary>Adds <paramref name="mesh"/> placed by <paramref name="placement"/>, every vertex sampling <paramref name="uv"/>.</summary>
    public static void AddFlat(MeshBuilder b, Mesh mesh, Matrix4x4 placement, Color32 color, Vector2 uv)
    {
        var saved = (b.Transform, b.Color);
        b.Transform = placement * saved.Transform;
        b.Color = color;
        var start = b.VertexCount;
        for (var i = 0; i < mesh.vertices.Length; i++)
        {
            b.Vertex(mesh.vertices[i], mesh.normals[i], uv);
        }
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            b.Triangle(start + t[i], start + t[i + 1], start + t[i + 2]);
        }
        (b.Transform, b.Color) = saved;
    }

    /// <summary>Scale, then rotation, then position, as a transform for <see cref="AddFlat"/>.</summary>
    public static Matrix4x4 Place(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>The placement of a unit cylinder stretched from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Matrix4x4 TubePlacement(Vector3 from, Vector3 to, float radius)
    {
        var along = to - from;
        var length = MathF.Max(along.Length(), 1e-5f);
        return Place((from + to) * 0.5f, FromTo(Vector3.UnitY, along / length), new Vector3(radius, length, radius));
    }

    /// <summary>A round tube from <paramref name="from"/> to <paramref name="to"/>, smooth unless <paramref name="cylinder"/> says otherwise.</summary>
    public static void Tube(MeshBuilder b, Vector3 from, Vector3 to, float radius, Color32 color, Mesh? cylinder = null)
    {
        if (Vector3.DistanceSquared(from, to) < 1e-10f)
        {
            return;
        }
        var saved = (b.Transform, b.Color);
        b.Transform = TubePlacement(from, to, radius) * saved.Transform;
        b.Color = color;
        b.Add(cylinder ?? UnitCylinder);
        (b.Transform, b.Color) = saved;
    }

    /// <summary>
    /// A six-faced solid from eight corners: the bottom four, then the top four, each going round the same way.
    /// Faces are flat shaded and wound to face away from the middle.
    /// </summary>
    public static void Hexahedron(MeshBuilder b, Vector3[] c, Color32 color)
    {
        var middle = Vector3.Zero;
        foreach (var p in c)
        {
            middle += p / 8f;
        }
        b.Color = color;
        Span<int> faces = [0, 1, 2, 3, 7, 6, 5, 4, 0, 4, 5, 1, 1, 5, 6, 2, 2, 6, 7, 3, 3, 7, 4, 0];
        for (var f = 0; f < faces.Length; f += 4)
        {
            Vector3 p0 = c[faces[f]], p1 = c[faces[f + 1]], p2 = c[faces[f + 2]], p3 = c[faces[f + 3]];
            var normal = Vector3.Cross(p1 - p0, p3 - p0);
            if (normal.LengthSquared() < 1e-12f)
            {
                normal = Vector3.Cross(p2 - p1, p0 - p1);
            }
            var outward = Vector3.Dot(normal, (p0 + p1 + p2 + p3) * 0.25f - middle) >= 0f;
            if (!outward)
            {
                (p1, p3) = (p3, p1);
                normal = -normal;
            }
            normal = Vector3.Normalize(normal);
            b.Quad(b.Vertex(p0, normal, Vector2.Zero), b.Vertex(p1, normal, Vector2.Zero), b.Vertex(p2, normal, Vector2.Zero), b.Vertex(p3, normal, Vector2.Zero));
        }
        b.Color = new Color32(255, 255, 255);
    }

    /// <summary>The shortest rotation taking direction <paramref name="a"/> onto <paramref name="b"/> (both unit).</summary>
    public static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var dot = Vector3.Dot(a, b);
        if (dot > 0.99999f)
        {
            return Quaternion.Identity;
        }
        if (dot < -0.99999f)
        {
            var axis = MathF.Abs(a.X) < 0.9f ? Vector3.Cross(a, Vector3.UnitX) : Vector3.Cross(a, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }

    /// <summary>A child object drawing <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Material material, bool castShadows = true)
    {
        var part = new GameObject(name, parent);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = material;
        renderer.castShadows = castShadows;
        return part;
    }

    /// <summary>The mesh kept under <paramref name="key"/> in a shared cache, built on first use.</summary>
    public static Mesh Shared<TKey>(Dictionary<TKey, Mesh> meshes, TKey key, Func<TKey, Mesh> build)
        where TKey : notnull
    {
        lock (meshes)
        {
            if (!meshes.TryGetValue(key, out var mesh))
            {
                mesh = build(key);
                meshes[key] = mesh;
            }
            return mesh;
        }
    }

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value), 0, 255);
}
