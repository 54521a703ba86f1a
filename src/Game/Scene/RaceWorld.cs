using System.Numerics;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Audio;
using PedalSprint.Engine.Collision;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene.Art;

namespace PedalSprint.Game.Scene;

/// <summary>
/// The sprint world set with the scene: a route of about 2 km with bends from the origin, the finishing points,
/// the traffic line beside the road, and the containers riders and cars are put in.
/// </summary>
public sealed class RaceWorld
{
    /// <summary>Heading of the route's first straight: the room client turns each new bicycle 30 degrees.</summary>
    public const float StartHeading = 30f;

    /// <summary>How far along the route the real finish lies, metres.</summary>
    public const float FinishDistance = 1990f;

    /// <summary>How far along the route the quick test finish lies, metres.</summary>
    public const float TestFinishDistance = 150f;

    /// <summary>Traffic runs this far to the left of the route's centre line, metres.</summary>
    public const float TrafficOffset = -6f;

    /// <summary>How fast the decorative bicycle rolls: its depth grows by this over 200 each frame.</summary>
    public const float DecorativeAcceleration = 16f;

    private const float WaypointSpacing = 40f;
    private const float DecorativeStart = 4f;
    private const float DecorativeOffset = 9.3f;

    private RaceWorld(RaceRoute route, GameObject bicycleContainer, GameObject vehiclesContainer, GameObject finish, GameObject testFinish, WayPoints waypoints, VehiclesPopulator traffic)
    {
        this.route = route;
        BicycleContainer = bicycleContainer;
        VehiclesContainer = vehiclesContainer;
        FinishingPoint = finish;
        FinishingPointTest = testFinish;
        WayPoints = waypoints;
        Traffic = traffic;
    }

    public RaceRoute route { get; }

    /// <summary>Every bicycle goes here: at the route's start, unturned, so riders' local and world frames agree.</summary>
    public GameObject BicycleContainer { get; }

    public GameObject VehiclesContainer { get; }

    public GameObject FinishingPoint { get; }

    /// <summary>A finish a short ride from the start, for quick sprints in standalone builds.</summary>
    public GameObject FinishingPointTest { get; }

    public WayPoints WayPoints { get; }

    public VehiclesPopulator Traffic { get; }

    /// <summary>The sprint route, from the origin.</summary>
    public static RoutePath CreateRoute() =>
        new RouteBuilder(Vector3.Zero, StartHeading)
            .Straight(250f)
            .Arc(150f, 60f)
            .Straight(300f)
            .Arc(200f, -90f)
            .Straight(400f)
            .Arc(180f, 45f)
            .Straight(460f)
            .Build();

    /// <summary>Builds the world under <paramref name="contents"/> and registers the networked "Bicycle".</summary>
    public static RaceWorld Build(Transform contents)
    {
        NetworkTemplates.Register(RaceTemplates.Bicycle);
        var path = CreateRoute();

        var routeObject = new GameObject("Route", contents);
        var route = routeObject.AddComponent<RaceRoute>();
        route.path = path;
        RaceLooks.Road(routeObject.transform, path, FinishDistance);

        var bicycles = new GameObject("BicycleContainer", contents);
        var vehicles = new GameObject("VehiclesContainer", contents);
        var finish = CreateFinishingPoint(contents, path, FinishDistance);
        var testFinish = CreateFinishingPoint(contents, path, TestFinishDistance);

        var line = new GameObject("WayPoints", contents);
        for (var along = 0f; along <= path.length; along += WaypointSpacing)
        {
            var point = new GameObject("Waypoint", line.transform);
            point.transform.position = Beside(path, along, TrafficOffset);
        }
        var waypoints = line.AddComponent<WayPoints>();
        waypoints.Build();

        var populator = new GameObject("VehiclesPopulator", contents).AddComponent<VehiclesPopulator>();
        populator.waypoints = waypoints;
        populator.Cars = RaceTemplates.Cars;

        // the decorative rider rolls along the verge beside the start, from its track's origin for 23 m and back
        var track = new GameObject("DecorativeBicycleTrack", contents);
        track.transform.position = Beside(path, DecorativeStart, DecorativeOffset);
        track.transform.rotation = MathUtil.LookRotation(path.DirectionAt(DecorativeStart), Vector3.UnitY);
        var decorative = new GameObject("DecorativeBicycle", track.transform);
        RaceLooks.DecorativeRider(decorative);
        decorative.AddComponent<CycleController>();

        return new RaceWorld(route, bicycles, vehicles, finish, testFinish, waypoints, populator);
    }

    /// <summary>
    /// The race camera with its intro animator and the music source. The flat view is a child of its own, which
    /// VR switches off: the music must not go off with it.
    /// </summary>
    public static CameraController CreateRaceCamera(Transform? parent)
    {
        var rig = Inactive("RaceCamera", parent);
        rig.transform.position = new Vector3(-6f, 4f, -8f);
        var camera = new GameObject("FlatCamera", rig.transform).AddComponent<Camera>();
        camera.cullingMask = RaceTemplates.RaceView;
        camera.farClipPlane = RaceTemplates.RaceViewDistance;
        rig.AddComponent<AudioSource>().loop = true;
        var animator = rig.AddComponent<Animator>();
        var intro = rig.AddComponent<CameraIntroMove>();
        intro.Animator = animator;
        // the middle of the riders' lanes just past the start line
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, StartHeading * MathUtil.Deg2Rad);
        intro.Focus = Vector3.Transform(new Vector3(2f, 0f, 3f), heading);
        var controller = rig.AddComponent<CameraController>();
        controller.Camera = camera;
        controller.CameraAnimator = animator;
        // the side view: 7 m off to the rider's right, between the rider and the point it looks at, so the rider
        // rides in from the left of the picture, clear of the ranked list and the map
        controller.x = 3.85f;
        controller.y = -7f;
        controller.z = 0.9f;
        rig.SetActive(true);
        return controller;
    }

    /// <summary>The race map: an overhead camera drawing into a small target, and the container of opponent marks.</summary>
    public static MapSceneController CreateMap(Transform? parent)
    {
        var map = Inactive("Map", parent);
        var cameraObject = new GameObject("MapCamera", map.transform);
        cameraObject.transform.position = new Vector3(0f, 50f, 0f);
        cameraObject.transform.eulerAngles = new Vector3(90f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 60f;
        camera.drawSky = false;
        camera.backgroundColor = new Color(0.1f, 0.14f, 0.12f);
        camera.targetTexture = new RenderTexture(256, 256);
        camera.cullingMask = ~(1 << WorldArt.SceneryLayer | 1 << RiderArt.Layer);
        var marks = new GameObject("OpponentMarkContainer", map.transform);
        var design = new GameObject("Design", map.transform);
        var controller = map.AddComponent<MapSceneController>();
        controller.MapCamera = camera;
        controller.OpponentMarkContainer = marks.transform;
        controller.Design = design;
        map.SetActive(true);
        return controller;
    }

    /// <summary>
    /// The speed input, on the object the host app sends its sensor messages to; without a sensor of its own it
    /// gets one that has nothing paired.
    /// </summary>
    public static SpeedSensorReceiver CreateSpeedInput(Transform? parent, ISpeedSensor? sensor, ISpeedSensor? heartRate = null, ISpeedSensor? power = null)
    {
        var receiver = Inactive(nameof(SpeedSensorReceiver), parent).AddComponent<SpeedSensorReceiver>();
        // the sensor component is always there; with no bike paired it reports not connected
        receiver.Sensor = sensor ?? new LineSpeedSensor(() => Time.unscaledTime);
        receiver.HeartRateSensor = heartRate;
        receiver.PowerSensor = power;
        receiver.gameObject.SetActive(true);
        HostMessageDispatcher.instance.Register(receiver.name, receiver);
        return receiver;
    }

    // components wake when their object turns active, so their scene references are set before that
    private static GameObject Inactive(string name, Transform? parent)
    {
        var obj = new GameObject(name, parent);
        obj.SetActive(false);
        return obj;
    }

    private static GameObject CreateFinishingPoint(Transform contents, RoutePath path, float along)
    {
        var finish = new GameObject("FinishingPoint", contents);
        finish.transform.position = path.PointAt(along);
        finish.transform.rotation = MathUtil.LookRotation(path.DirectionAt(along), Vector3.UnitY);
        // a gate across the whole road, lanes -1 … 5 and a margin
        var gate = finish.AddComponent<BoxCollider>();
        gate.center = new Vector3(2f, 1.5f, 0f);
        gate.size = new Vector3(12f, 3f, 1f);
        RaceLooks.Gate(finish.transform);
        return finish;
    }

    private static Vector3 Beside(RoutePath path, float along, float offset)
    {
        var direction = path.DirectionAt(along);
        var right = new Vector3(direction.Z, 0f, -direction.X);
        return path.PointAt(along) + right * offset;
    }
}
