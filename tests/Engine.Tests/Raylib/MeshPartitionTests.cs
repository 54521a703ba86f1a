using System.Numerics;
using PedalSprint.Engine.Raylib;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Engine.Tests.Raylib;

public sealed class MeshPartitionTests
{
    [Fact]
    public void A_long_strip_is_cut_into_squares_that_hold_every_triangle_once()
    {
        var strip = Strip(length: 1000f, quads: 2000);

        var parts = MeshPartition.Split(strip);

        Assert.True(parts.Count >= 1000 / (int)MeshPartition.Cell, $"a 1 km strip should make a part per square, made {parts.Count}");
        var seen = parts.SelectMany(p => Enumerable.Range(0, p.Triangles.Length / 3).Select(t => Key(p.Triangles, t * 3))).ToList();
        var all = Enumerable.Range(0, strip.triangles.Length / 3).Select(t => Key(strip.triangles, t * 3)).ToList();
        Assert.Equal(all.Order(), seen.Order());
        foreach (var part in parts)
        {
            Assert.True(part.Bounds.size.Z <= MeshPartition.Cell * 1.5f, $"a part should span about one square, spans {part.Bounds.size.Z}");
            foreach (var corner in part.Triangles)
            {
                var p = strip.vertices[corner];
                Assert.True(Vector3.Clamp(p, part.Bounds.min, part.Bounds.max) == p, "a part's box should hold its triangles");
            }
        }
    }

    [Theory]
    [InlineData(1000f, 100)]
    [InlineData(60f, 4000)]
    public void Small_or_compact_meshes_stay_whole(float length, int quads)
    {
        var mesh = Strip(length, quads);

        var parts = MeshPartition.Split(mesh);

        Assert.Single(parts);
        Assert.Same(mesh.triangles, parts[0].Triangles);
    }

    /// <summary>A 4 m wide strip along Z made of quads, wound as the engine winds them.</summary>
    private static Mesh Strip(float length, int quads)
    {
        var vertices = new Vector3[(quads + 1) * 2];
        for (var i = 0; i <= quads; i++)
        {
            var z = length * i / quads;
            vertices[i * 2] = new Vector3(-2f, 0f, z);
            vertices[i * 2 + 1] = new Vector3(2f, 0f, z);
        }
        var triangles = new int[quads * 6];
        for (var i = 0; i < quads; i++)
        {
            var a = i * 2;
            triangles[i * 6] = a;
            triangles[i * 6 + 1] = a + 2;
            triangles[i * 6 + 2] = a + 1;
            triangles[i * 6 + 3] = a + 1;
            triangles[i * 6 + 4] = a + 2;
            triangles[i * 6 + 5] = a + 3;
        }
        var up = Enumerable.Repeat(Vector3.UnitY, vertices.Length).ToArray();
        return new Mesh("strip", vertices, up, new Vector2[vertices.Length], triangles);
    }

    private static (int, int, int) Key(int[] triangles, int t) => (triangles[t], triangles[t + 1], triangles[t + 2]);
}
