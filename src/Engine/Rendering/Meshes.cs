using System.Numerics;

namespace PedalSprint.Engine.Rendering;

/// <summary>
/// Procedural meshes, centred on their origin. Triangles are wound clockwise seen from the front; uv (0, 0) is the
/// picture's bottom-left corner.
/// </summary>
public static class Meshes
{
    /// <summary>A box of the given size, each face with its own normals.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var builder = new MeshBuilder(24, 36);
        var h = size * 0.5f;
        builder.Quad(new Vector3(h.X, 0f, 0f), Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        builder.Quad(new Vector3(-h.X, 0f, 0f), -Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        builder.Quad(new Vector3(0f, h.Y, 0f), Vector3.UnitY, Vector3.UnitZ, h.X, h.Z);
        builder.Quad(new Vector3(0f, -h.Y, 0f), -Vector3.UnitY, -Vector3.UnitZ, h.X, h.Z);
        builder.Quad(new Vector3(0f, 0f, h.Z), Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        builder.Quad(new Vector3(0f, 0f, -h.Z), -Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        return builder.Build(name);
    }

    /// <summary>A flat grid facing up (+Y), <paramref name="width"/> along X and <paramref name="depth"/> along Z.</summary>
    public static Mesh Plane(float width, float depth, int segmentsX = 1, int segmentsZ = 1, string name = "Plane")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(segmentsX);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(segmentsZ);
        var builder = new MeshBuilder((segmentsX + 1) * (segmentsZ + 1), segmentsX * segmentsZ * 6);
        for (var j = 0; j <= segmentsZ; j++)
        {
            for (var i = 0; i <= segmentsX; i++)
            {
                var u = i / (float)segmentsX;
                var v = j / (float)segmentsZ;
                builder.Vertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        builder.Grid(0, segmentsX, segmentsZ);
        return builder.Build(name);
    }

    /// <summary>An upright cylinder (axis Y) with closed ends.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, string name = "Cylinder")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var builder = new MeshBuilder((segments + 1) * 2 + (segments + 2) * 2, segments * 12);
        var half = height * 0.5f;
        for (var j = 0; j <= 1; j++)
        {
            for (var i = 0; i <= segments; i++)
            {
                var angle = i / (float)segments * MathF.Tau;
                var normal = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
                builder.Vertex(normal * radius + new Vector3(0f, j == 0 ? -half : half, 0f), normal, new Vector2(i / (float)segments, j));
            }
        }
        builder.Grid(0, segments, 1);
        Cap(builder, radius, half, segments, top: true);
        Cap(builder, radius, -half, segments, top: false);
        return builder.Build(name);
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, string name = "Sphere")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        var builder = new MeshBuilder((segments + 1) * (rings + 1), segments * rings * 6);
        for (var j = 0; j <= rings; j++)
        {
            // Rows run from the bottom pole up, so "up" in the grid is up on the surface.
            var polar = MathF.PI - MathF.PI * j / rings;
            for (var i = 0; i <= segments; i++)
            {
                var angle = i / (float)segments * MathF.Tau;
                var normal = new Vector3(MathF.Sin(polar) * MathF.Cos(angle), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(angle));
                builder.Vertex(normal * radius, normal, new Vector2(i / (float)segments, j / (float)rings));
            }
        }
        builder.Grid(0, segments, rings);
        return builder.Build(name);
    }

    /// <summary>A ring lying flat (axis Y): <paramref name="radius"/> to the tube's centre, <paramref name="tube"/> the tube's radius.</summary>
    public static Mesh Torus(float radius, float tube, int segments = 32, int sides = 12, string name = "Torus")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(sides, 3);
        var builder = new MeshBuilder((segments + 1) * (sides + 1), segments * sides * 6);
        for (var j = 0; j <= sides; j++)
        {
            var around = j / (float)sides * MathF.Tau;
            for (var i = 0; i <= segments; i++)
            {
                var angle = i / (float)segments * MathF.Tau;
                var radial = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
                var normal = radial * MathF.Cos(around) + Vector3.UnitY * MathF.Sin(around);
                builder.Vertex(radial * radius + normal * tube, normal, new Vector2(i / (float)segments, j / (float)sides));
            }
        }
        builder.Grid(0, segments, sides);
        return builder.Build(name);
    }

    /// <summary>
    /// A flat strip of <paramref name="width"/> along a path, facing up; v counts metres along the path so a
    /// texture repeats evenly.
    /// </summary>
    public static Mesh Ribbon(IReadOnlyList<Vector3> path, float width, string name = "Ribbon")
    {
        if (path.Count < 2)
        {
            throw new ArgumentException("a ribbon needs at least two points", nameof(path));
        }
        var builder = new MeshBuilder(path.Count * 2, (path.Count - 1) * 6);
        var distance = 0f;
        for (var k = 0; k < path.Count; k++)
        {
            var ahead = path[Math.Min(k + 1, path.Count - 1)] - path[Math.Max(k - 1, 0)];
            var tangent = ahead.LengthSquared() > 1e-12f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
            var side = Vector3.Cross(Vector3.UnitY, tangent);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            var normal = Vector3.Normalize(Vector3.Cross(tangent, side));
            if (k > 0)
            {
                distance += Vector3.Distance(path[k], path[k - 1]);
            }
            builder.Vertex(path[k] - side * (width * 0.5f), normal, new Vector2(0f, distance));
            builder.Vertex(path[k] + side * (width * 0.5f), normal, new Vector2(1f, distance));
        }
        builder.Grid(0, 1, path.Count - 1);
        return builder.Build(name);
    }

    private static void Cap(MeshBuilder builder, float radius, float y, int segments, bool top)
    {
        var normal = top ? Vector3.UnitY : -Vector3.UnitY;
        var centre = builder.Vertex(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f));
        var first = centre + 1;
        for (var i = 0; i <= segments; i++)
        {
            var angle = i / (float)segments * MathF.Tau;
            var c = MathF.Cos(angle);
            var s = MathF.Sin(angle);
            builder.Vertex(new Vector3(c * radius, y, s * radius), normal, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }
        for (var i = 0; i < segments; i++)
        {
            // Seen from above, growing angles turn anticlockwise; from below, clockwise.
            if (top)
            {
                builder.Triangle(centre, first + i + 1, first + i);
            }
            else
            {
                builder.Triangle(centre, first + i, first + i + 1);
            }
        }
    }
}
