using System.Numerics;

namespace PedalSprint.Engine.Rendering;

/// <summary>Triangles in an object's local space; the window layer uploads them on first draw.</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles, Color32[]? colors = null)
    {
        if (normals.Length != vertices.Length || uv.Length != vertices.Length || (colors is not null && colors.Length != vertices.Length))
        {
            throw new ArgumentException("every vertex needs a normal, a uv (and a colour when colours are given)");
        }
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("triangle indices come in threes", nameof(triangles));
        }
        this.name = name;
        this.vertices = vertices;
        this.normals = normals;
        this.uv = uv;
        this.triangles = triangles;
        this.colors = colors;
        bounds = Bounds.Of(vertices);
    }

    public string name { get; }

    public Vector3[] vertices { get; }

    public Vector3[] normals { get; }

    public Vector2[] uv { get; }

    /// <summary>
    /// Vertex indices, three a triangle, wound clockwise seen from the front in the engine's left-handed space:
    /// for a triangle (a, b, c), cross(b − a, c − a) points out of the front face.
    /// </summary>
    public int[] triangles { get; }

    public Color32[]? colors { get; }

    public Bounds bounds { get; }

    /// <summary>The window layer's resources for this mesh, made on first draw.</summary>
    public object? NativeHandle { get; set; }
}
