/*
 * Builds simple shapes by feeding vertices and quads to a fresh MeshBuilder per call. Round shapes
 * share one pattern: a grid of vertices is laid down row by row, then a second loop joins
 * neighbours by computed index, so the order of the Vertex calls and the index arithmetic must
 * change together. Every quad a-b-c-d is ordered so that cross(b − a, d − a) points out of the
 * visible side.
 */
using System.Numerics;

namespace PedalSprint.Engine.Rendering;

/// <summary>Procedural meshes in local space, centred on the origin unless said otherwise.</summary>
public static class Meshes
{
    /// <summary>A box of the given size, each face with its own normals and a 0 … 1 uv.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // For each face, cross(right, up) must equal the normal, or the face turns inside out.
        // Here (−1, 0, 0) × (0, 1, 0) = (0, 0, −1).
        Face(b, new Vector3(0, 0, -1), new Vector3(-1, 0, 0), Vector3.UnitY, h);
        Face(b, new Vector3(0, 0, 1), Vector3.UnitX, Vector3.UnitY, h);
        Face(b, new Vector3(-1, 0, 0), Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitX, new Vector3(0, 0, -1), Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitX, new Vector3(0, 0, -1), h);
        Face(b, new Vector3(0, -1, 0), Vector3.UnitX, Vector3.UnitZ, h);
        return b.Build("box");
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>A flat rectangle in the XZ plane facing up (+Y), <paramref name="tiles"/> uv repeats.</summary>
    public static Mesh Plane(float width, float length, float tiles = 1f)
    {
        var b = new MeshBuilder();
        var w = width * 0.5f;
        var l = length * 0.5f;
        var n = Vector3.UnitY;
        var v0 = b.Vertex(new Vector3(-w, 0, -l), n, new Vector2(0, 0));
        var v1 = b.Vertex(new Vector3(-w, 0, l), n, new Vector2(0, tiles));
        var v2 = b.Vertex(new Vector3(w, 0, l), n, new Vector2(tiles, tiles));
        var v3 = b.Vertex(new Vector3(w, 0, -l), n, new Vector2(tiles, 0));
        // Its first edge runs along +Z and its last corner lies along +X from the start; +Z × +X =
        // +Y, so the front faces up.
        b.Quad(v0, v1, v2, v3);
        return b.Build("plane");
    }

    /// <summary>An upright cylinder (axis +Y) of the given radius and height, centred, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, bool caps = true) =>
        Cone(radius, radius, height, segments, caps, "cylinder");

    /// <summary>A frustum from <paramref name="bottomRadius"/> at −height/2 to <paramref name="topRadius"/> at +height/2.</summary>
    public static Mesh Cone(float bottomRadius, float topRadius, float height, int segments = 16, bool caps = true, string name = "cone")
    {
        // Fewer than three sides would enclose no volume.
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        var y0 = -height * 0.5f;
        var y1 = height * 0.5f;
        // How far the side normal tilts up as the radius shrinks: radii 1 and 0 over height 1 give
        // slope 1, a normal 45° above the horizontal, while a cylinder gives 0. The lower limit on
        // height avoids dividing by zero.
        var slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        // Runs one past the last segment: the final pair sits where the first does but has u = 1
        // instead of 0, so the texture does not run backwards across the seam.
        for (var i = 0; i <= segments; i++)
        {
            var a = i / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var normal = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Vertex(dir * bottomRadius + new Vector3(0, y0, 0), normal, new Vector2(i / (float)segments, 0));
            b.Vertex(dir * topRadius + new Vector3(0, y1, 0), normal, new Vector2(i / (float)segments, 1));
        }
        for (var i = 0; i < segments; i++)
        {
            var s = i * 2;
            // Even indices are on the bottom edge and odd ones on the top, so s + 2 and s + 3 are
            // the next pair round.
            b.Quad(s, s + 2, s + 3, s + 1);
        }
        if (caps)
        {
            Cap(b, bottomRadius, y0, segments, down: true);
            Cap(b, topRadius, y1, segments, down: false);
        }
        return b.Build(name);
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 10)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new MeshBuilder();
        // Rings go from the top pole (phi = 0) to the bottom one (phi = π). The defaults give 11
        // rows of 17 vertices, 187 in all. At a pole the whole row falls on practically one point,
        // but each vertex keeps its own u.
        for (var r = 0; r <= rings; r++)
        {
            var phi = r / (float)rings * MathF.PI;
            for (var s = 0; s <= segments; s++)
            {
                var theta = s / (float)segments * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Vertex(n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = r * row + s;
                // a + row is the vertex directly below a, and a + 1 its neighbour round the ring.
                b.Quad(a, a + row, a + row + 1, a + 1);
            }
        }
        return b.Build("sphere");
    }

    /// <summary>A ring in the XY plane (axis +Z), like a wheel seen from the side.</summary>
    public static Mesh Torus(float radius, float tubeRadius, int segments = 24, int tubeSegments = 8)
    {
        segments = Math.Max(3, segments);
        tubeSegments = Math.Max(3, tubeSegments);
        var b = new MeshBuilder();
        for (var i = 0; i <= segments; i++)
        {
            var u = i / (float)segments * MathF.Tau;
            var centre = new Vector3(MathF.Cos(u), MathF.Sin(u), 0) * radius;
            var outward = new Vector3(MathF.Cos(u), MathF.Sin(u), 0);
            for (var j = 0; j <= tubeSegments; j++)
            {
                var v = j / (float)tubeSegments * MathF.Tau;
                // The tube's cross-section lies in the plane of the outward direction and Z: v = 0
                // is the outer rim, a quarter turn faces +Z and a half turn faces the hub.
                var n = outward * MathF.Cos(v) + Vector3.UnitZ * MathF.Sin(v);
                b.Vertex(centre + n * tubeRadius, n, new Vector2(i / (float)segments, j / (float)tubeSegments));
            }
        }
        // Each step round the ring holds tubeSegments + 1 vertices, the last repeating the first
        // for the uv seam, so adding row moves to the same place on the next circle.
        var row = tubeSegments + 1;
        for (var i = 0; i < segments; i++)
        {
            for (var j = 0; j < tubeSegments; j++)
            {
                var a = i * row + j;
                b.Quad(a, a + row, a + row + 1, a + 1);
            }
        }
        return b.Build("torus");
    }

    /// <summary>
    /// A flat strip along a path (points in order), <paramref name="width"/> wide, lying in the plane normal to +Y,
    /// offset sideways by <paramref name="offset"/> (positive to the right of the direction of travel). The uv's v
    /// runs in metres / <paramref name="uvLength"/> along the path, u from 0 (left edge) to 1 (right edge).
    /// </summary>
    public static Mesh Ribbon(IReadOnlyList<Vector3> path, float width, float offset = 0f, float uvLength = 1f, float lift = 0f)
    {
        if (path.Count < 2)
        {
            throw new ArgumentException("a ribbon needs at least two points", nameof(path));
        }
        var b = new MeshBuilder();
        var travelled = 0f;
        for (var i = 0; i < path.Count; i++)
        {
            // The direction at an inner point runs from its previous to its next neighbour, which
            // averages the bend; the two ends use their single segment.
            var ahead = path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)];
            // Height is dropped so that the strip stays level from side to side even where the
            // path climbs. If nothing horizontal is left, as with repeated points, +Z stands in,
            // since a zero vector can't be normalized.
            ahead.Y = 0f;
            var forward = ahead.LengthSquared() > 0f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
            var right = new Vector3(forward.Z, 0f, -forward.X);
            if (i > 0)
            {
                // Measured along the path itself, climbs included and offset ignored, so ribbons
                // with different offsets on one path keep matching v. Steps of 4 m and 5 m with
                // uvLength 2 give v = 0, 2 and 4.5.
                travelled += Vector3.Distance(path[i], path[i - 1]);
            }
            var centre = path[i] + right * offset + new Vector3(0, lift, 0);
            var v = travelled / uvLength;
            b.Vertex(centre - right * (width * 0.5f), Vector3.UnitY, new Vector2(0, v));
            b.Vertex(centre + right * (width * 0.5f), Vector3.UnitY, new Vector2(1, v));
        }
        for (var i = 0; i < path.Count - 1; i++)
        {
            var s = i * 2;
            b.Quad(s, s + 2, s + 3, s + 1);
        }
        return b.Build("ribbon");
    }

    /// <summary>
    /// normal, right and up are unit axes, so multiplying by half picks out the box's half-size
    /// along each one. The four vertices belong to this face alone, which keeps the box's edges
    /// sharp.
    /// </summary>
    private static void Face(MeshBuilder b, Vector3 normal, Vector3 right, Vector3 up, Vector3 half)
    {
        var centre = normal * half;
        var r = right * half;
        var u = up * half;
        var v0 = b.Vertex(centre - r - u, normal, new Vector2(0, 1));
        var v1 = b.Vertex(centre - r + u, normal, new Vector2(0, 0));
        var v2 = b.Vertex(centre + r + u, normal, new Vector2(1, 0));
        var v3 = b.Vertex(centre + r - u, normal, new Vector2(1, 1));
        b.Quad(v0, v3, v2, v1);
    }

    private static void Cap(MeshBuilder b, float radius, float y, int segments, bool down)
    {
        // A cone that ends in a point has nothing to close there.
        if (radius <= 0f)
        {
            return;
        }
        var n = down ? -Vector3.UnitY : Vector3.UnitY;
        // The cap has its own centre and rim instead of reusing the side's vertices, because its
        // normals point straight up or down.
        var centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        var first = b.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var a = i / (float)segments * MathF.Tau;
            b.Vertex(new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius), n, new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
        }
        for (var i = 0; i < segments; i++)
        {
            // The rim runs from +Z towards +X, which faces up when taken in order; the lower cap
            // swaps the two rim vertices to face down.
            if (down)
            {
                b.Triangle(centre, first + i + 1, first + i);
            }
            else
            {
                b.Triangle(centre, first + i, first + i + 1);
            }
        }
    }
}
