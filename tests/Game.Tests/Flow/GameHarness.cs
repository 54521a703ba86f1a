using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Tests.Flow;

/// <summary>A headless game with its scenes registered, fresh settings and a preference file of its own.</summary>
internal sealed class GameHarness : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pedalsprint-flow-" + Guid.NewGuid().ToString("N"));

    public GameHarness(ISpeedSensor? sensor = null, ISpeedSensor? heartRate = null)
    {
        __Config.Reset();
        Directory.CreateDirectory(_folder);
        PlayerPrefs.Store = new PreferenceStore(Path.Combine(_folder, "prefs.json"));
        HostMessageDispatcher.instance.Clear();
        Host = new HeadlessHost();
        MainScene.Register(Host.World.Scenes, sensor, heartRate);
        StartupScene.Register(Host.World.Scenes);
    }

    public HeadlessHost Host { get; }

    public double Time => Host.Time;

    public SceneController Scene => SceneController.instance ?? throw new InvalidOperationException("no main scene");

    public void LoadMain()
    {
        Host.World.Scenes.LoadNow(MainScene.Name);
        Host.Step();
    }

    /// <summary>Loads the main scene and rides into a sprint race through the windows: login, sprint, no VR, the first jersey.</summary>
    public void RideToSprintRace(string name)
    {
        LoadMain();
        var login = Open<LoginWindowCtrl>();
        login.NameInputField.text = name;
        Click(login, "EnterButton");
        StepUntil(() => Window<RaceModeSelectionWindowCtrl>() is not null, 4f, "the race-mode window");
        Click<RaceModeSelectionWindowCtrl>("SprintButton");
        Host.Step();
        Click<VRSelectionWindowCtrl>("OtherButton");
        Host.Step();
        Click(Open<JerseySelectionWindowCtrl>(), "Jersey1");
        StepUntil(() => GameplayWindowCtrl.instance is not null, 20f, "the race");
    }

    /// <summary>The open window of type T (not closing), if any.</summary>
    public T? Window<T>() where T : WindowCtrl => Window(typeof(T)) as T;

    /// <summary>The open window of the given window type, if any.</summary>
    public WindowCtrl? Window(Type type)
    {
        if (UIController.instance is not { } ui)
        {
            return null;
        }
        foreach (var child in ui.WindowsContainer.transform.children)
        {
            if (child.gameObject.GetComponent<WindowCtrl>() is { IsDestroying: false } window && type.IsInstanceOfType(window))
            {
                return window;
            }
        }
        return null;
    }

    public T Open<T>() where T : WindowCtrl => Window<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is open");

    /// <summary>Clicks the button of that name inside the window, as the pointer would.</summary>
    public void Click(WindowCtrl window, string buttonName)
    {
        var buttons = new List<Button>();
        window.gameObject.GetComponentsInChildren(buttons);
        var button = buttons.Find(b => b.gameObject.name == buttonName) ?? throw new InvalidOperationException($"no button {buttonName}");
        Assert.True(button.Click(), $"{buttonName} should be clickable");
    }

    public void Click<T>(string buttonName) where T : WindowCtrl => Click(Open<T>(), buttonName);

    /// <summary>From the race-mode window (waited for) to a flat sprint: sprint, not VR, then the jersey button of that name.</summary>
    public void ChooseFlatSprint(string jersey)
    {
        StepUntil(() => Window<RaceModeSelectionWindowCtrl>() is not null, 4f, "the race-mode window");
        Click<RaceModeSelectionWindowCtrl>("SprintButton");
        Host.Step(1f / 60f);
        Click<VRSelectionWindowCtrl>("OtherButton");
        Host.Step(1f / 60f);
        Click<JerseySelectionWindowCtrl>(jersey);
    }

    /// <summary>Steps until the condition holds, failing after <paramref name="seconds"/> of game time.</summary>
    public void StepUntil(Func<bool> condition, float seconds, string what, float dt = 1f / 60f)
    {
        var frames = (int)(seconds / dt) + 2;
        Assert.True(Host.StepUntil(condition, dt, frames), $"expected within {seconds} s: {what}");
    }

    /// <summary>Steps frames until a reply from a real server makes the condition hold, within 10 s of wall time.</summary>
    public void WaitFor(Func<bool> condition, string what, TimeSpan? within = null)
    {
        var deadline = DateTime.UtcNow + (within ?? TimeSpan.FromSeconds(10));
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "expected before the deadline: " + what);
            Host.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    public void Run(float seconds, float dt = 1f / 60f) => Host.Run(seconds, dt);

    public void Dispose()
    {
        if (SceneController.instance is { } scene)
        {
            EngineObject.Destroy(scene.gameObject);
        }
        foreach (var root in Host.World.ActiveScene.GetRootGameObjects().ToArray())
        {
            EngineObject.Destroy(root);
        }
        Host.Step();
        Socket.OnJoinFailed = null;
        HostMessageDispatcher.instance.Clear();
        HTTP.routineHost = null;
        __Config.Reset();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
