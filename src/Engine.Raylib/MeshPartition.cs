using System.Numerics;
using PedalSprint.Engine.Rendering;
using EngineMesh = PedalSprint.Engine.Rendering.Mesh;

namespace PedalSprint.Engine.Raylib;

/// <summary>
/// Cuts a big mesh (a road along the whole route, a field of trees) into parts of neighbouring triangles, so a
/// camera is given only the parts it can see: a software rasteriser spends its main thread on every triangle it
/// is handed, seen or not. Each draw call costs about as much as a couple of hundred triangles there too, so a
/// part is halved only while it holds more than <see cref="MaxTriangles"/>, or while it is longer than
/// <see cref="MaxSpan"/> and still holds real work: dense stretches end in small parts, a long strip (the kerbs)
/// in short pieces, sparse scenery (distant hills) in a few wide ones.
/// </summary>
internal static class MeshPartition
{
    /// <summary>A part holds no more triangles than this.</summary>
    public const int MaxTriangles = 2400;

    /// <summary>Longest side on the ground of a part that is still halved for its length, in the mesh's units.</summary>
    public const float MaxSpan = 160f;

    /// <summary>A part is not halved for its length into pieces of fewer triangles than this.</summary>
    public const int MinTriangles = 300;

    public static List<MeshPart> Split(EngineMesh mesh)
    {
        var triangles = mesh.triangles;
        var count = triangles.Length / 3;
        var size = mesh.bounds.size;
        if (count <= MaxTriangles && (count < 2 * MinTriangles || MathF.Max(size.X, size.Z) <= MaxSpan))
        {
            return [new MeshPart(triangles, mesh.bounds)];
        }
        var vertices = mesh.vertices;
        var centres = new Vector3[count];
        var order = new int[count];
        for (var t = 0; t < count; t++)
        {
            centres[t] = (vertices[triangles[t * 3]] + vertices[triangles[t * 3 + 1]] + vertices[triangles[t * 3 + 2]]) / 3f;
            order[t] = t;
        }
        var parts = new List<MeshPart>();
        Halve(mesh, centres, order, 0, count, parts);
        return parts;
    }

    // cuts order[start..end) across its longer side on the ground at the median centre, until parts are small enough
    private static void Halve(EngineMesh mesh, Vector3[] centres, int[] order, int start, int end, List<MeshPart> parts)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = start; i < end; i++)
        {
            min = Vector3.Min(min, centres[order[i]]);
            max = Vector3.Max(max, centres[order[i]]);
        }
        var count = end - start;
        if (count <= MaxTriangles && (count < 2 * MinTriangles || MathF.Max(max.X - min.X, max.Z - min.Z) <= MaxSpan))
        {
            parts.Add(Part(mesh, order, start, end));
            return;
        }
        var alongX = max.X - min.X >= max.Z - min.Z;
        Array.Sort(order, start, end - start, Comparer<int>.Create((a, b) => alongX ? centres[a].X.CompareTo(centres[b].X) : centres[a].Z.CompareTo(centres[b].Z)));
        var middle = start + (end - start) / 2;
        Halve(mesh, centres, order, start, middle, parts);
        Halve(mesh, centres, order, middle, end, parts);
    }

    private static MeshPart Part(EngineMesh mesh, int[] order, int start, int end)
    {
        var source = mesh.triangles;
        var vertices = mesh.vertices;
        // triangles keep the mesh's order inside a part, so layered paint (a mark on a strip) draws as before
        Array.Sort(order, start, end - start);
        var corners = new int[(end - start) * 3];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = start; i < end; i++)
        {
            for (var k = 0; k < 3; k++)
            {
                var corner = source[order[i] * 3 + k];
                corners[(i - start) * 3 + k] = corner;
                min = Vector3.Min(min, vertices[corner]);
                max = Vector3.Max(max, vertices[corner]);
            }
        }
        return new MeshPart(corners, new Bounds(min, max));
    }
}
