using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Raylib;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;
using PedalSprint.Game.UI;
using StbImageSharp;

namespace PedalSprint.EndToEnd.Tests.Scene;

/// <summary>
/// The game's main scene in a real window, played locally through its windows into a quick race at a steady
/// 30 km/h to the near finish. Pictures of what the player sees are kept under the test output's "race-views" folder.
/// Each frame is a fixed 1/60 s of game time and chance is seeded, so a busy machine sees the same race, only slower.
/// </summary>
public sealed class RaceWindow : IDisposable
{
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "pedalsprint-race-window-" + Guid.NewGuid().ToString("N") + ".json");

    public RaceWindow()
    {
        if (Engine.Tests.Raylib.WindowSkip.Reason is not null)
        {
            return;
        }
        __Config.Reset();
        __Config.USER_ID = 0;
        // the standalone build's near finish keeps the ride short
        __Config.IS_STANDALONE_BUILD = true;
        PlayerPrefs.Store = new PreferenceStore(_prefs);
        HostMessageDispatcher.instance.Clear();
        RidingRandom.Source = new Random(3);
        Host = new RaylibHost(new RaylibHostOptions { Audio = false, TargetFps = 0, Resizable = false, Antialiasing = false })
        {
            FixedFrameTime = 1f / 60f,
        };
        Directory.CreateDirectory(PictureFolder);
        MainScene.Register(Host.World.Scenes, new SimulatedSpeedSensor(30f));
        Host.World.Scenes.LoadNow(MainScene.Name);
        Host.RunFrame();
    }

    public RaylibHost? Host { get; }

    public static string PictureFolder => Path.Combine(AppContext.BaseDirectory, "race-views");

    public SceneController Scene => SceneController.instance ?? throw new InvalidOperationException("no main scene");

    /// <summary>Logs in locally and rides from the race-mode window into the race, flat or with the viewer chosen.</summary>
    public void StartRace(bool vr)
    {
        var login = Open<LoginWindowCtrl>();
        login.NameInputField.text = "Ann";
        Click(login, "EnterButton");
        Until(() => Window<RaceModeSelectionWindowCtrl>() is not null, 5f, "the race-mode window");
        Click(Open<RaceModeSelectionWindowCtrl>(), "SprintButton");
        Until(() => Window<VRSelectionWindowCtrl>() is not null, 2f, "the VR choice");
        Click(Open<VRSelectionWindowCtrl>(), vr ? "VRButton" : "OtherButton");
        Until(() => Window<JerseySelectionWindowCtrl>() is not null, 2f, "the jersey window");
        Click(Open<JerseySelectionWindowCtrl>(), "Jersey2");
    }

    /// <summary>Runs frames until the condition holds, failing after <paramref name="seconds"/> of game time.</summary>
    public void Until(Func<bool> condition, float seconds, string what)
    {
        var start = Time.time;
        while (!condition())
        {
            Assert.True(Time.time - start < seconds, $"expected within {seconds} s: {what}");
            Assert.True(Host!.RunFrame(), "the window should stay open");
        }
    }

    public void Run(float seconds)
    {
        var end = Time.time + seconds;
        while (Time.time < end)
        {
            Assert.True(Host!.RunFrame(), "the window should stay open");
        }
    }

    /// <summary>Draws a frame, keeps it as <paramref name="name"/>.png and returns its pixels, top row first.</summary>
    public ImageResult Picture(string name)
    {
        var path = Path.Combine(PictureFolder, name + ".png");
        Host!.ScreenshotPath = path;
        Host.RunFrame(lastFrame: true);
        Host.ScreenshotPath = null;
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    public T? Window<T>() where T : WindowCtrl
    {
        foreach (var child in UIController.instance!.WindowsContainer.transform.children)
        {
            if (child.gameObject.GetComponent<T>() is { IsDestroying: false } window)
            {
                return window;
            }
        }
        return null;
    }

    public T Open<T>() where T : WindowCtrl => Window<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is open");

    private static void Click(WindowCtrl window, string buttonName)
    {
        var buttons = new List<Button>();
        window.gameObject.GetComponentsInChildren(buttons);
        var button = buttons.Find(b => b.gameObject.name == buttonName) ?? throw new InvalidOperationException($"no button {buttonName}");
        Assert.True(button.Click(), $"{buttonName} should be clickable");
    }

    public void Dispose()
    {
        Host?.Dispose();
        HostMessageDispatcher.instance.Clear();
        __Config.Reset();
        RidingRandom.Source = new Random();
        File.Delete(_prefs);
    }
}
