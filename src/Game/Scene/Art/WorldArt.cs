using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>
/// The countryside round a route: grass, the road with its markings, kerbs and verges, trees, villages, farms and
/// distant hills, the sky, fog and the sun. Scenery is seeded, so a route always looks the same.
/// </summary>
public static class WorldArt
{
    /// <summary>Trees and buildings keep at least this far from the road's edge.</summary>
    public const float SceneryClearance = 1.5f;

    /// <summary>
    /// The grass lies a little below the route's level so the road never flickers through it from afar; the
    /// scenery stands on the grass.
    /// </summary>
    public const float GroundLevel = -0.08f;

    /// <summary>Trees, buildings and spectators farther than this are left to the haze, metres.</summary>
    public const float SceneryDistance = 420f;

    /// <summary>Spectators and the small parts of trees (side crowns, shadows, bushes) are drawn only this near, metres.</summary>
    public const float DetailDistance = 150f;

    /// <summary>
    /// The layer of trees, buildings and spectators. The overhead map leaves it out: it shows the road and the
    /// riders, and on a software renderer the scenery's triangles would cost the map as much as the race view.
    /// </summary>
    public const int SceneryLayer = 9;

    private const float RoadLift = 0.005f;
    private const float VergeLift = -0.04f;
    private const float MarkLift = 0.025f;
    private const float KerbHeight = 0.12f;

    /// <summary>
    /// Builds the world under <paramref name="parent"/> along <paramref name="routePoints"/> (the riders' route line)
    /// and sets the sky and fog. The start line is painted <paramref name="startDistance"/> along the points; with
    /// <paramref name="finishDistance"/> (also along the points) the last stretch gets crowd barriers.
    /// </summary>
    public static GameObject Build(Transform parent, IReadOnlyList<Vector3> routePoints, RoadLayout? layout = null, float? finishDistance = null, int seed = 2026, float startDistance = 0f)
    {
        layout ??= RoadLayout.Default;
        var route = new RouteFrame(routePoints);
        var root = new GameObject("WorldArt", parent);
        var random = new Random(seed);

        SetSky();
        Sun(root.transform);
        Ground(root.transform, route);
        Road(root.transform, route, layout);
        // verges, markings and kerbs share one painted mesh: one draw per stretch of road instead of three
        var edges = new MeshBuilder();
        Verges(edges, route, layout);
        Markings(edges, route, layout, startDistance, finishDistance);
        Kerbs(edges, route, layout);
        ArtKit.Part(root.transform, "RoadEdges", edges.Build("road edges"), ArtKit.Painted, castShadows: false);
        if (finishDistance is { } finish)
        {
            Barriers(root.transform, route, layout, finish, random);
        }
        Scenery(root.transform, route, layout, random);
        Hills(root.transform, route, random);
        return root;
    }

    /// <summary>A clear summer day with a light haze that hides the world's edge.</summary>
    public static void SetSky()
    {
        RenderSettings.skyTopColor = Color.FromHex("#3F7FD6");
        RenderSettings.skyHorizonColor = Color.FromHex("#CFE2F1");
        RenderSettings.fog = true;
        RenderSettings.fogColor = Color.FromHex("#C8DBEA");
        RenderSettings.fogDensity = 0.0026f;
        RenderSettings.ambientLight = new Color(0.5f, 0.53f, 0.58f);
    }

    private static void Sun(Transform parent)
    {
        var sun = new GameObject("Sun", parent);
        sun.transform.rotation = MathUtil.FromEuler(48f, 35f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 1f;
        light.shadows = true;
    }

    private static void Ground(Transform parent, RouteFrame route)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in route.Points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        const float tile = 12f;
        var side = MathF.Max(max.X - min.X, max.Z - min.Z) + 2400f;
        side = MathF.Ceiling(side / tile) * tile;
        var material = new Material("Grass", Color.white, GroundTextures.Grass);
        var ground = ArtKit.Part(parent, "Ground", Meshes.Plane(side, side, side / tile), material, castShadows: false);
        ground.transform.localPosition = new Vector3((min.X + max.X) * 0.5f, GroundLevel, (min.Z + max.Z) * 0.5f);
    }

    private static void Road(Transform parent, RouteFrame route, RoadLayout layout)
    {
        var asphalt = new Material("Asphalt", Color.white, GroundTextures.Asphalt) { textureScale = new Vector2(3f, 3f) };
        var mesh = Meshes.Ribbon(route.Points, layout.Width, layout.Centre, uvLength: layout.Width, lift: RoadLift);
        ArtKit.Part(parent, "Road", mesh, asphalt, castShadows: false);
    }

    private static void Verges(MeshBuilder b, RouteFrame route, RoadLayout layout)
    {
        var verge = ArtKit.Hex("#7E9F48");
        var outer = layout.KerbWidth + layout.VergeWidth * 0.5f;
        route.Strip(b, layout.LeftEdge - outer, layout.VergeWidth, 0f, route.Length, VergeLift, verge);
        route.Strip(b, layout.RightEdge + outer, layout.VergeWidth, 0f, route.Length, VergeLift, verge);
    }

    private static void Markings(MeshBuilder b, RouteFrame route, RoadLayout layout, float startDistance, float? finishDistance)
    {
        var paint = ArtKit.Hex("#F2F2EC");
        const float line = 0.15f;
        route.Strip(b, layout.LeftEdge + 0.45f, line, 0f, route.Length, MarkLift, paint);
        route.Strip(b, layout.RightEdge - 0.45f, line, 0f, route.Length, MarkLift, paint);
        for (var along = 2f; along < route.Length; along += 9f)
        {
            route.Strip(b, layout.CentreLine, line, along, along + 4f, MarkLift, paint);
        }
        // the start line across the riders' half of the road
        route.Strip(b, (layout.CentreLine + layout.RightEdge) * 0.5f, layout.RightEdge - layout.CentreLine - 0.9f, startDistance + 1.2f, startDistance + 1.7f, MarkLift, paint);
        // distance boards painted on the road every 500 m would clutter; a few chevrons warn of the finish instead
        if (finishDistance is { } finish)
        {
            for (var k = 1; k <= 3; k++)
            {
                var at = finish - k * 50f;
                route.Strip(b, layout.CentreLine + 0.9f, 0.5f, at, at + 3f, MarkLift, ArtKit.Hex("#F2C21B"));
            }
        }
    }

    private static void Kerbs(MeshBuilder b, RouteFrame route, RoadLayout layout)
    {
        var top = ArtKit.Hex("#C4C2BA");
        var face = ArtKit.Hex("#A19F98");
        var k = layout.KerbWidth;
        route.Strip(b, layout.LeftEdge - k * 0.5f, k, 0f, route.Length, KerbHeight, top);
        route.Strip(b, layout.RightEdge + k * 0.5f, k, 0f, route.Length, KerbHeight, top);
        route.Wall(b, layout.LeftEdge, GroundLevel, KerbHeight, 0f, route.Length, facingIn: true, face);
        route.Wall(b, layout.RightEdge, GroundLevel, KerbHeight, 0f, route.Length, facingIn: true, face);
    }

    private static void Barriers(Transform parent, RouteFrame route, RoadLayout layout, float finish, Random random)
    {
        var b = new MeshBuilder();
        var crowd = new RouteChunks("crowd");
        var blue = ArtKit.Hex("#1E4FB8");
        var white = ArtKit.Hex("#F4F4F4");
        var i = 0;
        for (var along = finish - 160f; along < finish + 30f; along += 2.5f, i++)
        {
            foreach (var offset in new[] { layout.LeftEdge - layout.KerbWidth - 0.6f, layout.RightEdge + layout.KerbWidth + 0.6f })
            {
                var centre = route.At(along + 1.2f, offset) + new Vector3(0f, VergeLift, 0f);
                var turn = ArtKit.FromTo(Vector3.UnitZ, route.Forward(along + 1.2f));
                ArtKit.Box(b, centre + new Vector3(0f, 0.55f, 0f), new Vector3(0.08f, 0.7f, 2.3f), turn, i % 2 == 0 ? blue : white);
                ArtKit.Box(b, centre + new Vector3(0f, 0.05f, 0f), new Vector3(0.7f, 0.1f, 0.12f), turn, ArtKit.Hex("#707070"));
                // two loose rows of spectators behind each barrier, facing the road
                var outward = MathF.Sign(offset);
                for (var n = 0; n < 2; n++)
                {
                    if (random.NextDouble() < 0.75)
                    {
                        var spot = route.At(along + (float)random.NextDouble() * 2.5f, offset + outward * (0.7f + n * 0.8f + (float)random.NextDouble() * 0.4f));
                        CrowdArt.Spectator(crowd.Next(along, CrowdArt.MaxVertices), spot + new Vector3(0f, VergeLift, 0f), -route.Right(along) * outward, random);
                    }
                }
            }
        }
        ArtKit.Part(parent, "Barriers", b.Build("barriers"), ArtKit.Painted);
        AddParts(parent, "Crowd", crowd.Build(), DetailDistance);
    }

    private static void Scenery(Transform parent, RouteFrame route, RoadLayout layout, Random random)
    {
        var trees = new RouteChunks("trees");
        var details = new RouteChunks("tree details");
        var buildings = new RouteChunks("buildings");
        var placed = new List<(Vector3 At, float Radius)>();
        var clear = layout.ClearHalfWidth + SceneryClearance;
        var down = new Vector3(0f, GroundLevel, 0f);

        bool Free(Vector3 at, float radius)
        {
            if (route.DistanceTo(at) < clear + radius)
            {
                return false;
            }
            foreach (var (other, r) in placed)
            {
                if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(other.X, other.Z)) < radius + r)
                {
                    return false;
                }
            }
            placed.Add((at, radius));
            return true;
        }

        // villages at a few stretches, then farms, then trees filling the rest
        for (var village = 0; village < 3; village++)
        {
            var centre = route.Length * (0.18f + village * 0.3f) + (float)random.NextDouble() * 40f;
            for (var along = centre - 70f; along < centre + 70f; along += 13f + (float)random.NextDouble() * 5f)
            {
                foreach (var side in new[] { -1f, 1f })
                {
                    var size = new Vector3(8f + (float)random.NextDouble() * 4f, 3f + random.Next(2) * 2.8f, 7f + (float)random.NextDouble() * 2f);
                    var radius = new Vector2(size.X, size.Z).Length() * 0.5f;
                    var offset = side * (clear + radius + 2f + (float)random.NextDouble() * 8f);
                    var at = route.At(along, offset);
                    if (Free(at, radius))
                    {
                        // fronts face the road
                        var facing = MathF.Atan2(-route.Right(along).X * side, -route.Right(along).Z * side);
                        BuildingArt.House(buildings.Next(along, BuildingArt.MaxVertices), at + down, size, facing, random);
                    }
                }
            }
        }
        for (var along = 120f; along < route.Length; along += 260f + (float)random.NextDouble() * 120f)
        {
            var side = random.Next(2) == 0 ? -1f : 1f;
            var at = route.At(along, side * (clear + 30f + (float)random.NextDouble() * 30f));
            if (Free(at, 9f))
            {
                BuildingArt.Barn(buildings.Next(along, BuildingArt.MaxVertices), at + down, (float)random.NextDouble() * MathF.Tau, random);
            }
        }
        for (var along = 0f; along < route.Length; along += 5f)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                // a row close to the road, thinning out into the fields
                var depth = random.NextDouble() < 0.6 ? (float)random.NextDouble() * 10f : 10f + (float)random.NextDouble() * 80f;
                var scale = 0.8f + (float)random.NextDouble() * 0.6f;
                var radius = TreeArt.CrownRadius * scale * 0.7f;
                var at = route.At(along + (float)random.NextDouble() * 4f, side * (clear + radius + depth));
                if (random.NextDouble() < 0.55 && Free(at, radius))
                {
                    TreeArt.Tree(trees.Next(along, TreeArt.MaxVertices), details.Next(along, TreeArt.MaxVertices), at + down, scale, random);
                }
            }
        }
        for (var along = 0f; along < route.Length; along += 11f)
        {
            var side = random.Next(2) == 0 ? -1f : 1f;
            var at = route.At(along, side * (clear + 0.6f + (float)random.NextDouble() * 2f));
            if (Free(at, 0.8f))
            {
                TreeArt.Bush(details.Next(along, TreeArt.MaxVertices), at + down, 0.8f + (float)random.NextDouble() * 0.5f, random);
            }
        }
        AddParts(parent, "Trees", trees.Build());
        AddParts(parent, "Tree details", details.Build(), DetailDistance);
        AddParts(parent, "Buildings", buildings.Build());
    }

    private static void Hills(Transform parent, RouteFrame route, Random random)
    {
        var b = new MeshBuilder();
        var colors = new[] { ArtKit.Hex("#5E8A4E"), ArtKit.Hex("#6F9A58"), ArtKit.Hex("#557D55"), ArtKit.Hex("#7A9A62") };
        for (var along = 0f; along < route.Length; along += 90f)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var at = route.At(along, side * (330f + (float)random.NextDouble() * 300f));
                if (route.DistanceTo(at) < 260f)
                {
                    continue;
                }
                var width = 120f + (float)random.NextDouble() * 160f;
                var height = 35f + (float)random.NextDouble() * 70f;
                b.Add(ArtKit.RoughSphere, at - new Vector3(0f, height * 0.15f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * MathF.Tau),
                    new Vector3(width, height, width * (0.6f + (float)random.NextDouble() * 0.5f)), colors[random.Next(colors.Length)]);
            }
        }
        ArtKit.Part(parent, "Hills", b.Build("hills"), ArtKit.Painted, castShadows: false);
    }

    private static void AddParts(Transform parent, string name, List<Mesh> meshes, float drawDistance = SceneryDistance)
    {
        var group = new GameObject(name, parent);
        foreach (var mesh in meshes)
        {
            var part = ArtKit.Part(group.transform, mesh.name, mesh, ArtKit.Painted);
            part.layer = SceneryLayer;
            part.GetComponent<MeshRenderer>()!.drawDistance = drawDistance;
        }
    }
}
