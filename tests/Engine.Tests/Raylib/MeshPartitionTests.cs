/*
 * Checks how MeshPartition.Split cuts a mesh into parts of limited length and triangle count. The
 * tests build flat strips with Strip, split them, and use Key to recognise the same triangle in
 * the mesh and in a part. Together they require that no triangle is lost or repeated, that a part
 * keeps the mesh's order, and that a mesh with little work or length comes back whole.
 */
using System.Numerics;
using PedalSprint.Engine.Raylib;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Engine.Tests.Raylib;

public sealed class MeshPartitionTests
{
    [Theory]
    [InlineData(1000f, 20_000)]
    [InlineData(1000f, 2_500)]
    [InlineData(80f, 20_000)]
    [InlineData(5000f, 400)]
    public void A_big_or_long_mesh_is_cut_into_short_parts_that_each_carry_real_work(float length, int quads)
    {
        var strip = Strip(length, quads);

        var parts = MeshPartition.Split(strip);

        Assert.True(parts.Count > 1, "the strip should be cut");
        var seen = parts.SelectMany(p => Enumerable.Range(0, p.Triangles.Length / 3).Select(t => Key(p.Triangles, t * 3))).ToList();
        var all = Enumerable.Range(0, strip.triangles.Length / 3).Select(t => Key(strip.triangles, t * 3)).ToList();
        // Comparing sorted lists, not sets, also catches a triangle that appears in two parts.
        Assert.Equal(all.Order(), seen.Order());
        foreach (var part in parts)
        {
            var held = part.Triangles.Length / 3;
            Assert.InRange(held, MeshPartition.MinTriangles, MeshPartition.MaxTriangles);
            var span = part.Bounds.size.Z;
            // A part may pass MaxSpan by two quad lengths, which is 25 m for 400 quads over 5000
            // m. A longer one is accepted only with fewer than 2 * MinTriangles, too few to make
            // two parts that both reach the minimum.
            Assert.True(span <= MeshPartition.MaxSpan + 2f * length / quads || held < 2 * MeshPartition.MinTriangles,
                $"a part with work to spare should be short, spans {span:F0} m with {held} triangles");
            foreach (var corner in part.Triangles)
            {
                var p = strip.vertices[corner];
                // Clamping leaves a point unchanged only when it is inside the box or on its edge.
                Assert.True(Vector3.Clamp(p, part.Bounds.min, part.Bounds.max) == p, "a part's box should hold its triangles");
            }
        }
    }

    [Fact]
    public void A_part_draws_its_triangles_in_the_order_the_mesh_gives_them()
    {
        // paint laid over paint relies on the order: a strip whose triangles come shuffled along its length
        var strip = Strip(1000f, 20_000);
        var shuffled = Enumerable.Range(0, strip.triangles.Length / 3).OrderBy(_ => Random.Shared.Next()).ToArray();
        var triangles = shuffled.SelectMany(t => strip.triangles.Skip(t * 3).Take(3)).ToArray();
        var mesh = new Mesh("shuffled", strip.vertices, strip.normals, strip.uv, triangles);
        // Maps each triangle to its position in the shuffled mesh. The keys are unique because no
        // two triangles of a strip share all three indices.
        var place = Enumerable.Range(0, shuffled.Length).ToDictionary(t => Key(triangles, t * 3), t => t);

        foreach (var part in MeshPartition.Split(mesh))
        {
            var places = Enumerable.Range(0, part.Triangles.Length / 3).Select(t => place[Key(part.Triangles, t * 3)]).ToList();
            Assert.Equal(places.Order(), places);
        }
    }

    /// <summary>
    /// A quad gives two triangles. The first row has 2 * MinTriangles - 2, not enough for two parts
    /// of the minimum size; the second has no more than MaxTriangles, over only 60 m.
    /// </summary>
    [Theory]
    [InlineData(5000f, MeshPartition.MinTriangles - 1)]
    [InlineData(60f, MeshPartition.MaxTriangles / 2)]
    public void A_mesh_with_little_work_or_little_length_stays_whole(float length, int quads)
    {
        var mesh = Strip(length, quads);

        var parts = MeshPartition.Split(mesh);

        Assert.Single(parts);
        // An uncut mesh hands back its own index array, not a copy.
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
            // The first quad gives 0, 2, 1 and 1, 2, 3, which both wind the same way round seen
            // from above.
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
