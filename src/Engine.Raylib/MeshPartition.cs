using System.Numerics;
using PedalSprint.Engine.Rendering;
using EngineMesh = PedalSprint.Engine.Rendering.Mesh;

namespace PedalSprint.Engine.Raylib;

/// <summary>
/// Cuts a big, spread-out mesh (a road along the whole route, a field of trees) into squares on the ground, so a
/// camera is given only the squares it can see: a software rasteriser spends its main thread on every triangle
/// it is handed, seen or not.
/// </summary>
internal static class MeshPartition
{
    /// <summary>Side of a square, in the mesh's own units.</summary>
    public const float Cell = 40f;

    /// <summary>Meshes with fewer triangles stay whole.</summary>
    public const int MinTriangles = 2048;

    public static List<MeshPart> Split(EngineMesh mesh)
    {
        var triangles = mesh.triangles;
        var size = mesh.bounds.size;
        if (triangles.Length / 3 < MinTriangles || (size.X <= 2f * Cell && size.Z <= 2f * Cell))
        {
            return [new MeshPart(triangles, mesh.bounds)];
        }
        var vertices = mesh.vertices;
        var origin = mesh.bounds.min;
        var cells = new Dictionary<(int, int), List<int>>();
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            var centre = (vertices[triangles[t]] + vertices[triangles[t + 1]] + vertices[triangles[t + 2]]) / 3f;
            var key = ((int)MathF.Floor((centre.X - origin.X) / Cell), (int)MathF.Floor((centre.Z - origin.Z) / Cell));
            if (!cells.TryGetValue(key, out var corners))
            {
                cells[key] = corners = [];
            }
            corners.Add(triangles[t]);
            corners.Add(triangles[t + 1]);
            corners.Add(triangles[t + 2]);
        }
        var parts = new List<MeshPart>(cells.Count);
        foreach (var corners in cells.Values)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var corner in corners)
            {
                min = Vector3.Min(min, vertices[corner]);
                max = Vector3.Max(max, vertices[corner]);
            }
            parts.Add(new MeshPart([.. corners], new Bounds(min, max)));
        }
        return parts;
    }
}
