/*
 * Builds the roadside world along a hairpin route and inspects the generated meshes vertex by
 * vertex. One test measures how far scenery stands from the nearest stretch of road; the other
 * compares worlds grown from equal and different seeds. The helpers supply the route, collect the
 * meshes below a root and measure distance on the ground plane.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Scene.Art;

namespace PedalSprint.Game.Tests.Art;

[Collection(ArtWorld.Name)]
public sealed class WorldArtTests
{
    private readonly HeadlessHost _host = new();

    // A hairpin: out 300 m, a tight turn, and back 50 m beside the way out, so scenery placed for one leg
    // could land on the other.
    private static List<Vector3> Hairpin()
    {
        var points = new List<Vector3>();
        for (var z = 0f; z <= 300f; z += 2f)
        {
            points.Add(new Vector3(0f, 0f, z));
        }
        for (var a = 0.05f; a < MathF.PI; a += 0.05f)
        {
            points.Add(new Vector3(25f - MathF.Cos(a) * 25f, 0f, 300f + MathF.Sin(a) * 25f));
        }
        for (var z = 300f; z >= 0f; z -= 2f)
        {
            points.Add(new Vector3(50f, 0f, z));
        }
        return points;
    }

    [Fact]
    public void Trees_and_buildings_keep_off_the_road_everywhere_along_it()
    {
        var route = Hairpin();
        var world = WorldArt.Build(new GameObject("Scene").transform, route, finishDistance: 500f);
        var layout = RoadLayout.Default;
        var roadHalf = MathF.Max(-layout.LeftEdge, layout.RightEdge) + layout.KerbWidth;
        var scenery = 0;
        foreach (var group in new[] { "Trees", "Tree details", "Buildings" })
        {
            foreach (var part in world.transform.Find(group)!.children)
            {
                var mesh = part.gameObject.GetComponent<MeshRenderer>()!.mesh!;
                // Vertices are compared with the route as they are, without a transform, so this
                // relies on the meshes being built in route coordinates. Parts at 0.5 m or higher
                // may overhang the verge but not the road or kerb.
                foreach (var v in mesh.vertices)
                {
                    var d = DistanceTo(route, v);
                    Assert.True(d > roadHalf, $"{group} reach onto the road {d:F1} m from the route line");
                    if (v.Y < 0.5f)
                    {
                        Assert.True(d > layout.ClearHalfWidth, $"{group} stand on the verge {d:F1} m from the route line");
                    }
                    scenery++;
                }
            }
        }
        // This counts vertices, not trees, and keeps the test from passing on groups that are
        // nearly empty.
        Assert.True(scenery > 10_000, "the roadside should be well planted");
    }

    [Fact]
    public void Every_mesh_fits_16_bit_indices_and_the_same_seed_plants_the_same_world()
    {
        var route = Hairpin();
        var first = WorldArt.Build(new GameObject("A").transform, route, seed: 3);
        var again = WorldArt.Build(new GameObject("B").transform, route, seed: 3);
        var other = WorldArt.Build(new GameObject("C").transform, route, seed: 4);

        var meshes = Meshes(first);
        Assert.All(meshes, m => Assert.True(m.vertices.Length <= 65_535, $"{m.name} has {m.vertices.Length} vertices"));
        Assert.Equal(meshes.Select(m => m.vertices.Length), Meshes(again).Select(m => m.vertices.Length));
        // A different seed could give equal vertex counts, so this compares a position: the last
        // vertex of the first tree mesh.
        Assert.NotEqual(Trees(first), Trees(other));
        Assert.True(RenderSettings.fog, "the world should be hazy at its edge");
        Assert.NotNull(first.GetComponentInChildren<Light>());
    }

    private static List<Mesh> Meshes(GameObject root)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        return renderers.Select(r => r.mesh!).ToList();
    }

    private static Vector3 Trees(GameObject root) =>
        root.transform.Find("Trees")!.GetChild(0).gameObject.GetComponent<MeshRenderer>()!.mesh!.vertices[^1];

    /// <summary>
    /// Projects the point onto each segment and keeps the shortest distance, ignoring height. For p
    /// = (10, 5, 1) and a segment from z = 0 to z = 2 at x = 0, t is 2 / 4 = 0.5, the nearest point
    /// is (0, 1) and the distance 10. Clamping t measures points beyond a segment's end to that
    /// end.
    /// </summary>
    private static float DistanceTo(List<Vector3> route, Vector3 p)
    {
        var best = float.MaxValue;
        for (var i = 0; i < route.Count - 1; i++)
        {
            var a = new Vector2(route[i].X, route[i].Z);
            var ab = new Vector2(route[i + 1].X, route[i + 1].Z) - a;
            var q = new Vector2(p.X, p.Z);
            var t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }
}
