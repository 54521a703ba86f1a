using System.Numerics;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Collision;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene.Art;

namespace PedalSprint.Game.Scene;

/// <summary>The world's object templates: the networked and computer bicycles, traffic cars and the map mark.</summary>
public static class RaceTemplates
{
    /// <summary>Radius of a rider's collider, used by lane keeping and finish detection.</summary>
    public const float RiderRadius = 0.5f;

    /// <summary>What the race's own cameras see: everything but the marks meant for the overhead map.</summary>
    public const int RaceView = ~(1 << MapMarkArt.Layer);

    /// <summary>How far the race's cameras see, metres: beyond it the haze has all but swallowed the world.</summary>
    public const float RaceViewDistance = 700f;

    /// <summary>The human rider, created through the room on every peer.</summary>
    public static readonly Template Bicycle = new("Bicycle", () => BuildBicycle("Bicycle", networked: true));

    /// <summary>The computer rider.</summary>
    public static readonly Template BicycleNPC = new("BicycleNPC", () => BuildBicycle("BicycleNPC", networked: false));

    /// <summary>An opponent's mark on the race map.</summary>
    public static readonly Template OpponentMark = new("OpponentMark", () =>
    {
        var mark = new GameObject("OpponentMark");
        RaceLooks.Mark(mark);
        return mark;
    });

    /// <summary>Traffic: hatchbacks, saloons and vans in a few paints, each shape with its own pace.</summary>
    public static readonly Template[] Cars =
    [
        new("HatchbackRed", () => BuildCar("HatchbackRed", CarShape.Hatchback, speed: 11f, "#C62828")),
        new("HatchbackYellow", () => BuildCar("HatchbackYellow", CarShape.Hatchback, speed: 10.5f, "#F9A825")),
        new("SedanBlue", () => BuildCar("SedanBlue", CarShape.Sedan, speed: 12f, "#1565C0")),
        new("SedanGrey", () => BuildCar("SedanGrey", CarShape.Sedan, speed: 11.5f, "#9E9E9E")),
        new("SedanBlack", () => BuildCar("SedanBlack", CarShape.Sedan, speed: 12.5f, "#2E2E30")),
        new("VanWhite", () => BuildCar("VanWhite", CarShape.Van, speed: 9f, "#F2F2F2")),
        new("VanGreen", () => BuildCar("VanGreen", CarShape.Van, speed: 9.5f, "#2E7D32")),
    ];

    private static GameObject BuildBicycle(string name, bool networked)
    {
        var root = new GameObject(name);
        NetworkedView? view = networked ? root.AddComponent<NetworkedView>() : null;
        var rider = root.AddComponent<BicycleCtrl>();
        rider.NetworkedObject = view;
        if (networked)
        {
            root.AddComponent<BicycleSyncController>().BicycleController = rider;
        }

        (rider.MeshContainerMale, rider.MeshRendererMale) = Model(root, "MeshContainerMale", RiderModel.Male, active: true);
        (rider.MeshContainerFemale, rider.MeshRendererFemale) = Model(root, "MeshContainerFemale", RiderModel.Female, active: false);
        (rider.MeshContainerFemaleHijab, rider.MeshRendererFemaleHijab) = Model(root, "MeshContainerFemaleHijab", RiderModel.FemaleHijab, active: false);

        rider.Shadow = new GameObject("Shadow", root.transform).transform;
        rider.Shadow.localPosition = new Vector3(0f, 0.056f, 0f);
        RaceLooks.Shadow(rider.Shadow);
        rider.CameraTargetPosition = new GameObject("CameraTargetPosition", root.transform).transform;
        // high and close behind, so that the first-person view (3.12 ahead, 1 lower) sits at the rider's chest: the
        // bars and arms below, and when the camera trails its rider by a frame it is inside the body, which hides
        // itself from within, rather than behind its back
        rider.CameraTargetPosition.localPosition = new Vector3(0f, 2.15f, -2.77f);
        rider.CameraLookAtPoint = new GameObject("CameraLookAtPoint", root.transform).transform;
        rider.CameraLookAtPoint.localPosition = new Vector3(0f, 0f, 3f);

        var vr = new GameObject("VRPlayer", root.transform);
        // the eyes, just in front of the rider's face so the head is not in view
        vr.transform.localPosition = new Vector3(0f, 1.46f, 0.52f);
        var eyes = vr.AddComponent<Camera>();
        eyes.stereo = true;
        eyes.cullingMask = RaceView;
        eyes.farClipPlane = RaceViewDistance;
        vr.SetActive(false);
        rider.VRPlayer = vr;

        rider.UICanvas = new GameObject("UICanvas", root.transform).transform;
        rider.UICanvas.localPosition = new Vector3(0f, 2.05f, 0f);
        rider.UICanvas.gameObject.AddComponent<NamePanelBoard>();

        var steering = new GameObject("ReferencePoint", root.transform);
        steering.transform.localPosition = new Vector3(0f, 0f, 8f);
        rider.ReferencePoint = steering.transform;
        root.AddComponent<RouteFollower>().target = steering.transform;

        var collider = root.AddComponent<SphereCollider>();
        collider.radius = RiderRadius;
        collider.center = new Vector3(0f, 0.8f, 0f);
        rider.Collider = collider;
        return root;
    }

    private static (GameObject Container, MeshRenderer Renderer) Model(GameObject root, string name, RiderModel kind, bool active)
    {
        var container = new GameObject(name, root.transform);
        container.AddComponent<Animator>();
        var renderer = RaceLooks.Rider(container, kind);
        container.SetActive(active);
        return (container, renderer);
    }

    private static GameObject BuildCar(string name, CarShape shape, float speed, string paint)
    {
        var root = new GameObject(name);
        var car = root.AddComponent<AICar>();
        car.speed = speed;
        car.reachDist = 2f;
        RaceLooks.Car(root, shape, Color.FromHex(paint));
        return root;
    }
}
