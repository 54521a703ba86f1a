using System.Numerics;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Collision;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.Scene;

/// <summary>The world's object templates: the networked and computer bicycles, traffic cars and the map mark.</summary>
public static class RaceTemplates
{
    /// <summary>Radius of a rider's collider, used by lane keeping and finish detection.</summary>
    public const float RiderRadius = 0.5f;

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

    /// <summary>Traffic: a car and a van, each with its own pace.</summary>
    public static readonly Template[] Cars =
    [
        new("Car", () => BuildCar("Car", speed: 11f, new Color(0.75f, 0.15f, 0.12f))),
        new("Van", () => BuildCar("Van", speed: 9f, new Color(0.85f, 0.85f, 0.8f))),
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

        (rider.MeshContainerMale, rider.MeshRendererMale) = Model(root, "MeshContainerMale", active: true);
        (rider.MeshContainerFemale, rider.MeshRendererFemale) = Model(root, "MeshContainerFemale", active: false);
        (rider.MeshContainerFemaleHijab, rider.MeshRendererFemaleHijab) = Model(root, "MeshContainerFemaleHijab", active: false);

        rider.Shadow = new GameObject("Shadow", root.transform).transform;
        rider.Shadow.localPosition = new Vector3(0f, 0.056f, 0f);
        rider.CameraTargetPosition = new GameObject("CameraTargetPosition", root.transform).transform;
        rider.CameraTargetPosition.localPosition = new Vector3(0f, 1.8f, -3.5f);
        rider.CameraLookAtPoint = new GameObject("CameraLookAtPoint", root.transform).transform;
        rider.CameraLookAtPoint.localPosition = new Vector3(0f, 0f, 3f);

        var vr = new GameObject("VRPlayer", root.transform);
        vr.transform.localPosition = new Vector3(0f, 1.5f, 0.2f);
        vr.AddComponent<Camera>().stereo = true;
        vr.SetActive(false);
        rider.VRPlayer = vr;

        rider.UICanvas = new GameObject("UICanvas", root.transform).transform;
        rider.UICanvas.localPosition = new Vector3(0f, 2.2f, 0f);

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

    private static (GameObject Container, MeshRenderer Renderer) Model(GameObject root, string name, bool active)
    {
        var container = new GameObject(name, root.transform);
        container.AddComponent<Animator>();
        var renderer = RaceLooks.RiderBody(container);
        container.SetActive(active);
        return (container, renderer);
    }

    private static GameObject BuildCar(string name, float speed, Color color)
    {
        var root = new GameObject(name);
        var car = root.AddComponent<AICar>();
        car.speed = speed;
        car.reachDist = 2f;
        RaceLooks.Car(root, color);
        return root;
    }
}
