using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.Scene;

/// <summary>Plain looks for the race world: flat colours and boxes, kept apart from what the objects do.</summary>
public static class RaceLooks
{
    private static readonly Lazy<Mesh> s_riderBody = new(() => Meshes.Box(0.45f, 1.1f, 1.7f));
    private static readonly Lazy<Mesh> s_carBody = new(() => Meshes.Box(1.8f, 1.4f, 4.2f));
    private static readonly Lazy<Mesh> s_post = new(() => Meshes.Box(0.4f, 4f, 0.4f));
    private static readonly Lazy<Mesh> s_banner = new(() => Meshes.Box(12f, 0.8f, 0.2f));
    private static readonly Lazy<Mesh> s_markMesh = new(() => Meshes.Sphere(2.5f, 12, 8));

    private static readonly Material s_road = Paint("Road", new Color(0.32f, 0.33f, 0.35f), lit: true);
    private static readonly Material s_verge = Paint("Verge", new Color(0.36f, 0.55f, 0.28f), lit: true);
    private static readonly Material s_trafficLane = Paint("TrafficLane", new Color(0.25f, 0.26f, 0.28f), lit: true);
    private static readonly Material s_gate = Paint("Gate", new Color(0.95f, 0.95f, 0.95f), lit: true);
    private static readonly Material s_mark = Paint("Mark", new Color(0.9f, 0.2f, 0.15f), lit: false);

    /// <summary>Road, traffic lane and verge along the route.</summary>
    public static void Road(Transform parent, RoutePath path)
    {
        Draw("Verge", parent, Meshes.Ribbon(path.points, 40f, 0f, 10f, -0.02f), s_verge);
        // riders' lanes run from -1 to 5 right of the centre line
        Draw("Road", parent, Meshes.Ribbon(path.points, 9f, 2f, 10f), s_road);
        Draw("TrafficLane", parent, Meshes.Ribbon(path.points, 4f, RaceWorld.TrafficOffset, 10f), s_trafficLane);
    }

    /// <summary>A rider model: the body carries the renderer that gets the jersey.</summary>
    public static MeshRenderer RiderBody(GameObject model)
    {
        var body = new GameObject("Body", model.transform);
        body.transform.localPosition = new Vector3(0f, 0.85f, 0f);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.mesh = s_riderBody.Value;
        renderer.material = Paint("Rider", new Color(0.8f, 0.8f, 0.8f), lit: true);
        return renderer;
    }

    public static void Car(GameObject car, Color color)
    {
        Draw("Body", car.transform, s_carBody.Value, Paint(car.name, color, lit: true)).transform.localPosition = new Vector3(0f, 0.7f, 0f);
    }

    /// <summary>Two posts and a banner over the road at a finishing point.</summary>
    public static void Gate(Transform gate)
    {
        Draw("PostLeft", gate, s_post.Value, s_gate).transform.localPosition = new Vector3(-4f, 2f, 0f);
        Draw("PostRight", gate, s_post.Value, s_gate).transform.localPosition = new Vector3(8f, 2f, 0f);
        Draw("Banner", gate, s_banner.Value, s_gate).transform.localPosition = new Vector3(2f, 3.8f, 0f);
    }

    /// <summary>An opponent's mark, high enough for the overhead map to see it above the rider.</summary>
    public static void Mark(GameObject mark) =>
        Draw("Dot", mark.transform, s_markMesh.Value, s_mark).transform.localPosition = new Vector3(0f, 10f, 0f);

    private static GameObject Draw(string name, Transform parent, Mesh mesh, Material material)
    {
        var obj = new GameObject(name, parent);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = material;
        renderer.castShadows = false;
        return obj;
    }

    private static Material Paint(string name, Color color, bool lit) => new(name, color) { lit = lit };
}
