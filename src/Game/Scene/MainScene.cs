using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.Scenes;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene.Art;
using PedalSprint.Game.UI;
using PedalSprint.Game.VR;

namespace PedalSprint.Game.Scene;

/// <summary>
/// Builds the main scene. The singletons are created, and wake, in the order the game relies on: the registry,
/// the window manager, the room client, the computer-rider spawner and the race map; then the scene controller;
/// then the race camera and the sound controller.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    /// <summary>Names the host app addresses its messages to.</summary>
    public const string AppCommunicatorName = "AppCommunicator";

    /// <summary>Registers the scene; <paramref name="sensor"/> is the bike sensor the speed input reads, <paramref name="heartRate"/> the strap and <paramref name="power"/> a meter beside it, if any.</summary>
    public static void Register(SceneManager scenes, ISpeedSensor? sensor, ISpeedSensor? heartRate = null, ISpeedSensor? power = null)
    {
        // the host sends from the start, before these are built: their messages wait for them
        var host = HostMessageDispatcher.instance;
        host.Expect(AppCommunicatorName, typeof(AppCommunicator));
        host.Expect(nameof(SceneController), typeof(SceneController));
        host.Expect(nameof(SpeedSensorReceiver), typeof(SpeedSensorReceiver));
        scenes.Register(Name, () => Build(sensor, heartRate, power));
    }

    public static void Build(ISpeedSensor? sensor, ISpeedSensor? heartRate = null, ISpeedSensor? power = null)
    {
        var registry = new GameObject("R").AddComponent<R>();
        Fill(registry);
        CreateWindowManager();
        new GameObject("Socket").AddComponent<Socket>();
        new GameObject("NPCController").AddComponent<NPCController>();
        RaceWorld.CreateMap(null);

        var controllerObject = new GameObject(nameof(SceneController));
        var controller = controllerObject.AddComponent<SceneController>();
        controllerObject.AddComponent<RideRecorder>();
        controllerObject.AddComponent<DraftWatcher>();
        controllerObject.AddComponent<TrainerResistance>();
        // the world's objects come after the controller, which hides them before they first wake
        controller.Design = new GameObject("Design");
        var contents = new GameObject("Contents");
        controller.Contents = contents;
        var world = RaceWorld.Build(contents.transform);
        controller.BicycleContainer = world.BicycleContainer;
        controller.VehiclesContainer = world.VehiclesContainer;
        controller.FinishingPointTest = world.FinishingPointTest;
        controller.FeedImageCreator = FeedImageLayout.Create();
        controller.acceleration = RaceWorld.DecorativeAcceleration;

        var camera = RaceWorld.CreateRaceCamera(null);
        new GameObject("SoundController").AddComponent<SoundController>();

        var vr = new GameObject("VRController").AddComponent<VRController>();
        vr.CameraNonVR = camera.Camera!.gameObject;

        RaceWorld.CreateSpeedInput(null, sensor, heartRate, power);
        var communicator = new GameObject(AppCommunicatorName).AddComponent<AppCommunicator>();
        HostMessageDispatcher.instance.Register(AppCommunicatorName, communicator);
    }

    /// <summary>Sets every reference of the registry: window templates, rider templates, jerseys, music.</summary>
    public static void Fill(R registry)
    {
        registry.jersey = CreateJerseys();
        PanelTemplates.AddTo(registry.sceneUI);
        EntryWindowTemplates.AddTo(registry.sceneUI, registry.jersey);
        ChallengeWindowTemplates.AddTo(registry.sceneUI);
        RaceWindowTemplates.AddTo(registry.sceneUI);
        SensorTemplates.AddTo(registry.sceneUI);
        MyRidesTemplates.AddTo(registry.sceneUI);
        PracticeTemplates.AddTo(registry.sceneUI);
        registry.scene.CyclistMeshRenderer = JerseyArt.CreateMaterial(null);
        registry.scene.BicycleNPC = RaceTemplates.BicycleNPC;
        registry.scene.OpponentMark = RaceTemplates.OpponentMark;
        registry.sounds.BGM = BackgroundMusic.Create();
    }

    /// <summary>The registry's jersey set, from the painted jerseys.</summary>
    public static R.Jersey CreateJerseys() => new()
    {
        Male1 = JerseyArt.Male1,
        Male2 = JerseyArt.Male2,
        Male3 = JerseyArt.Male3,
        Male4 = JerseyArt.Male4,
        Male5 = JerseyArt.Male5,
        FemaleRed = JerseyArt.FemaleRed,
        FemaleGreen = JerseyArt.FemaleGreen,
        FemaleBlue = JerseyArt.FemaleBlue,
    };

    private static void CreateWindowManager()
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<AutoScaler>().CanvasScaler = scaler;
        var manager = canvasObject.AddComponent<UIController>();
        manager.Canvas = canvasObject.GetComponent<Canvas>()!;
        manager.Design = UiKit.Element("Design", canvasObject.transform).gameObject;
        manager.WindowsContainer = UiKit.Element("WindowsContainer", canvasObject.transform).Stretch().gameObject;
        // in the top-right corner, the one place no window or HUD panel reaches; a dark pill keeps it legible on sky
        var pill = UiKit.Panel("FPFCounter", canvasObject.transform, UiKit.TopRight, new Vector2(64f, 22f), new Vector2(-10f, 6f), new Color(0.05f, 0.07f, 0.1f, 0.6f));
        pill.cornerRadius = 11f;
        pill.raycastTarget = false;
        var counter = UiKit.Caption("Text", pill.transform, "", UiKit.Center, new Vector2(64f, 22f));
        counter.wrap = false;
        pill.gameObject.AddComponent<FrameRateCounter>().Label = counter;
        manager.FPFCounter = pill.gameObject;
    }
}
