using System.Numerics;

namespace PedalSprint.Engine.Rendering;

/// <summary>
/// Collects triangles, optionally placed by a transform and coloured per part, into one mesh: models made of
/// many primitives draw as one.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color32> _colors = new();
    private readonly List<int> _triangles = new();

    private Matrix4x4 _transform = Matrix4x4.Identity;
    private Matrix4x4 _normalTransform = Matrix4x4.Identity;
    private bool _mirrors;

    /// <summary>Placement applied to everything added next.</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            // Normals follow the inverse transpose, so non-uniform scales keep them perpendicular.
            _normalTransform = Matrix4x4.Invert(value, out var inverse) ? Matrix4x4.Transpose(inverse) : value;
            _mirrors = value.GetDeterminant() < 0f;
        }
    }

    /// <summary>Vertex colour of everything added next.</summary>
    public Color32 Color { get; set; } = new(255, 255, 255);

    public int VertexCount => _vertices.Count;

    /// <summary>Adds one vertex under the current transform and colour; returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _vertices.Add(Vector3.Transform(position, Transform));
        var n = Vector3.TransformNormal(normal, _normalTransform);
        _normals.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY);
        _uv.Add(uv);
        _colors.Add(Color);
        return _vertices.Count - 1;
    }

    /// <summary>A triangle whose front is where cross(b − a, c − a) points (a mirroring transform flips it back).</summary>
    public void Triangle(int a, int b, int c)
    {
        if (_mirrors)
        {
            (b, c) = (c, b);
        }
        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }

    /// <summary>A quad a-b-c-d going round its front face in the order cross(b − a, d − a) points.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Adds another mesh under the current transform and colour.</summary>
    public void Add(Mesh mesh)
    {
        var start = _vertices.Count;
        for (var i = 0; i < mesh.vertices.Length; i++)
        {
            Vertex(mesh.vertices[i], mesh.normals[i], mesh.uv[i]);
            if (mesh.colors is not null)
            {
                _colors[^1] = Multiply(mesh.colors[i], Color);
            }
        }
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            Triangle(start + t[i], start + t[i + 1], start + t[i + 2]);
        }
    }

    /// <summary>Adds <paramref name="mesh"/> placed at a position, rotation and scale, in a colour.</summary>
    public void Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color32 color)
    {
        var saved = (Transform, Color);
        Transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position) * saved.Transform;
        Color = color;
        Add(mesh);
        (Transform, Color) = saved;
    }

    public Mesh Build(string name) =>
        new(name, _vertices.ToArray(), _normals.ToArray(), _uv.ToArray(), _triangles.ToArray(), _colors.ToArray());

    private static Color32 Multiply(Color32 x, Color32 y) =>
        new((byte)(x.r * y.r / 255), (byte)(x.g * y.g / 255), (byte)(x.b * y.b / 255), (byte)(x.a * y.a / 255));
}
