/*
 * Builds a headless sprint scene that riding tests can step by hand. The constructor resets the
 * static settings, random source and preference store, creates the host, and then adds the
 * registry, socket, rider and scene components, with a full world only on request. Tests add
 * riders through AddNpc or JoinAsLocalRider, which step the host themselves, and then call
 * StartRace and go on stepping. Settings and random source are static, so Dispose must run to put
 * them back after each test.
 */
using System.Numerics;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Tests.Riding;

/// <summary>A sprint scene with only what riding needs: the scene controller, the registry, the room client, the speed input and the world.</summary>
internal sealed class RaceFixture : IDisposable
{
    public RaceFixture(bool withWorld = true)
    {
        // The settings are static, so they are cleared before anything is built; a value left by
        // an earlier test would otherwise shape this scene.
        __Config.Reset();
        // A fixed seed makes the draws from this source repeat from run to run.
        RidingRandom.Source = new Random(7);
        // The GUID gives each fixture its own preference file, so a value stored in one test does
        // not turn up in another.
        PlayerPrefs.Store = new PreferenceStore(Path.Combine(Path.GetTempPath(), "pedalsprint-riding-" + Guid.NewGuid().ToString("N") + ".json"));
        Host = new HeadlessHost();
        var registry = new GameObject("R").AddComponent<R>();
        registry.scene.BicycleNPC = RaceTemplates.BicycleNPC;
        registry.scene.OpponentMark = RaceTemplates.OpponentMark;
        registry.scene.CyclistMeshRenderer = new Material("Cyclist", Color.white);
        var jerseys = registry.jersey;
        (jerseys.Male1, jerseys.Male2, jerseys.Male3, jerseys.Male4, jerseys.Male5) = (Jersey("Male1"), Jersey("Male2"), Jersey("Male3"), Jersey("Male4"), Jersey("Male5"));
        (jerseys.FemaleRed, jerseys.FemaleGreen, jerseys.FemaleBlue) = (Jersey("FemaleRed"), Jersey("FemaleGreen"), Jersey("FemaleBlue"));
        registry.sceneUI.PlayerInfoPanel = new Template("PlayerInfoPanel", () =>
        {
            var panel = new GameObject("PlayerInfoPanel");
            var ctrl = panel.AddComponent<PlayerInfoPanelCtrl>();
            ctrl.Animator = panel.AddComponent<Animator>();
            ctrl.UserName = panel.AddComponent<Text>();
            return panel;
        });
        Socket = new GameObject("Socket").AddComponent<Socket>();
        Npcs = new GameObject("NPCController").AddComponent<NPCController>();
        Scene = new GameObject("SceneController").AddComponent<SceneController>();
        Scene.raceMode = RaceMode.SPRINT;
        Scene.userInfo = new UserInfo { id = 10, displayName = "Local" };
        Input = RaceWorld.CreateSpeedInput(null, null);
        if (withWorld)
        {
            World = RaceWorld.Build(new GameObject("Contents").transform);
        }
        // Without a world the two containers are plain empty objects, so the scene has both
        // containers in either case.
        Scene.BicycleContainer = World?.BicycleContainer ?? new GameObject("BicycleContainer");
        Scene.VehiclesContainer = World?.VehiclesContainer ?? new GameObject("VehiclesContainer");
    }

    public HeadlessHost Host { get; }

    public SceneController Scene { get; }

    public Socket Socket { get; }

    public NPCController Npcs { get; }

    public SpeedSensorReceiver Input { get; }

    public RaceWorld? World { get; }

    /// <summary>A computer rider, created as the spawner does, standing at <paramref name="position"/> in lane <paramref name="lane"/>.</summary>
    public BicycleCtrl AddNpc(Vector3 position, float lane, int id = 888)
    {
        Npcs.AddNPC(id);
        // Takes the last entry, which relies on AddNPC putting the new rider at the end of the
        // list.
        var npc = Npcs.npcPlayers[^1];
        // A step of zero seconds lets the host process the new rider without moving time on.
        // Position and lane are written afterwards, so they win over whatever that step sets.
        Host.Step(0f);
        npc.transform.position = position;
        npc.initialAlignPosition = lane;
        npc.SetAlignPosition(lane);
        return npc;
    }

    /// <summary>Joins a fresh room, which creates the local rider.</summary>
    public BicycleCtrl JoinAsLocalRider(string room)
    {
        Socket.JoinRoom(room, null);
        // Joining takes several frames, so the host is stepped until the rider exists, for at most
        // 200 frames. The assertion is what makes the non-null return below hold.
        Assert.True(Host.StepUntil(() => Scene.player is not null, maxFrames: 200), "the local rider should appear once the room is joined");
        return Scene.player!;
    }

    private static Texture2D Jersey(string name) => new(2, 2) { name = name };

    public void StartRace() => Scene.TriggerEvent(GameEvent.START_GAME);

    public void Dispose()
    {
        EngineObject.Destroy(Socket.gameObject);
        // The zero-length step gives the host a chance to carry out the socket's destruction
        // before the static state is put back.
        Host.Step(0f);
        RidingRandom.Source = new Random();
        __Config.Reset();
    }
}
