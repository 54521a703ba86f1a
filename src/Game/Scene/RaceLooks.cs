using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene.Art;

namespace PedalSprint.Game.Scene;

/// <summary>Puts the art on the race world's objects, kept apart from what the objects do.</summary>
public static class RaceLooks
{
    /// <summary>The road sits 0.9 m left of the route line: the riders' lanes and the traffic lane side by side.</summary>
    private static float RoadCentre => RoadLayout.Default.Centre;

    private static readonly Color s_opponentMark = Color.FromHex("#E8412C");

    // the road runs on past both ends of the route, so no camera sees it stop
    private const float RoadBeforeStart = 200f;
    private const float RoadAfterEnd = 300f;

    /// <summary>The countryside, road and sky along the route, with the crowd at the finish.</summary>
    public static void Road(Transform parent, RoutePath path, float finishDistance)
    {
        var points = new List<Vector3>();
        var first = path.points[0];
        var back = path.DirectionAt(0f);
        for (var d = RoadBeforeStart; d > 0f; d -= 20f)
        {
            points.Add(first - back * d);
        }
        points.AddRange(path.points);
        var last = path.points[^1];
        var on = path.DirectionAt(path.length);
        for (var d = 20f; d <= RoadAfterEnd; d += 20f)
        {
            points.Add(last + on * d);
        }
        WorldArt.Build(parent, points, RoadLayout.Default, finishDistance + RoadBeforeStart, startDistance: RoadBeforeStart);
    }

    /// <summary>
    /// A rider model on its bicycle under <paramref name="model"/> (its container, which carries the animator the
    /// pedalling reads); the returned renderer is the body that takes the jersey.
    /// </summary>
    public static MeshRenderer Rider(GameObject model, RiderModel kind)
    {
        // the hijab model keeps its own kit; the others start in the kit of jersey 0 until the rider is known
        var kit = kind == RiderModel.FemaleHijab ? JerseyArt.FemaleBlue : JerseyArt.Male3;
        return RiderArt.Build(model.transform, kind, JerseyArt.CreateMaterial(kit)).BodyRenderer!;
    }

    /// <summary>The soft patch under a rider, on its shadow object (which follows the rider's lane).</summary>
    public static void Shadow(Transform shadow) => RiderArt.BuildShadow(shadow);

    public static void Car(GameObject car, CarShape shape, Color paint) => CarArt.Build(car.transform, shape, paint);

    /// <summary>The finishing arch over the road at a finishing point, which faces the way the riders arrive.</summary>
    public static void Gate(Transform gate) => FinishArch.Build(gate, new Vector3(RoadCentre, 0f, 0f), Quaternion.Identity);

    /// <summary>An opponent's mark, seen only by the overhead map.</summary>
    public static void Mark(GameObject mark) => MapMarkArt.Build(mark.transform, s_opponentMark);

    /// <summary>The decorative rider: pedals as fast as its object rolls.</summary>
    public static void DecorativeRider(GameObject bicycle) => DecorativeBicycleArt.Build(bicycle.transform);
}
