using System.Numerics;

namespace PedalSprint.Engine.Rendering;

/// <summary>Collects vertices and triangles for a procedural mesh.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices;
    private readonly List<Vector3> _normals;
    private readonly List<Vector2> _uv;
    private readonly List<int> _triangles;

    public MeshBuilder(int vertexCapacity = 64, int indexCapacity = 96)
    {
        _vertices = new List<Vector3>(vertexCapacity);
        _normals = new List<Vector3>(vertexCapacity);
        _uv = new List<Vector2>(vertexCapacity);
        _triangles = new List<int>(indexCapacity);
    }

    public int VertexCount => _vertices.Count;

    /// <summary>Adds a vertex and returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _uv.Add(uv);
        return _vertices.Count - 1;
    }

    /// <summary>One triangle; the corners go clockwise seen from the front.</summary>
    public void Triangle(int a, int b, int c)
    {
        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }

    /// <summary>
    /// A rectangle facing along <paramref name="normal"/>, <paramref name="up"/> being its upward edge direction as
    /// seen from the front; half sizes across and up.
    /// </summary>
    public void Quad(Vector3 centre, Vector3 normal, Vector3 up, float halfWidth, float halfHeight)
    {
        var right = Vector3.Cross(up, -normal);
        var bl = Vertex(centre - right * halfWidth - up * halfHeight, normal, new Vector2(0f, 0f));
        var tl = Vertex(centre - right * halfWidth + up * halfHeight, normal, new Vector2(0f, 1f));
        var tr = Vertex(centre + right * halfWidth + up * halfHeight, normal, new Vector2(1f, 1f));
        var br = Vertex(centre + right * halfWidth - up * halfHeight, normal, new Vector2(1f, 0f));
        Triangle(bl, tl, tr);
        Triangle(bl, tr, br);
    }

    /// <summary>
    /// Triangles over a grid of (columns + 1) × (rows + 1) vertices added row by row from <paramref name="first"/>,
    /// columns running right and rows running up as seen from the front.
    /// </summary>
    public void Grid(int first, int columns, int rows)
    {
        var stride = columns + 1;
        for (var j = 0; j < rows; j++)
        {
            for (var i = 0; i < columns; i++)
            {
                var bl = first + j * stride + i;
                var br = bl + 1;
                var tl = bl + stride;
                var tr = tl + 1;
                Triangle(bl, tl, tr);
                Triangle(bl, tr, br);
            }
        }
    }

    public Mesh Build(string name) => new(name, _vertices.ToArray(), _normals.ToArray(), _uv.ToArray(), _triangles.ToArray());
}
