using System.Numerics;
using PedalSprint.App;
using PedalSprint.App.Hosting;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Scene;
using PedalSprint.Game.UI;
using HostDispatcher = PedalSprint.App.Hosting.HostMessageDispatcher;

namespace PedalSprint.EndToEnd.Tests.App;

/// <summary>
/// Plays the hosted App's game in this process, headless at the App's own step, pressing one button per window
/// once it has been open a while; the frames and window positions of those presses become the App's --click list.
/// Every window waits for its press, so the script holds even if a window opens a few frames later in the process.
/// </summary>
internal sealed class LocalPlayRehearsal
{
    /// <summary>Frames a window is left open before its button is pressed.</summary>
    private const int Settle = 30;

    private const float Step = 1f / 60f;

    private readonly List<ScriptedClick> _clicks = new();

    private LocalPlayRehearsal()
    {
    }

    /// <summary>The presses, as the App's --click arguments take them.</summary>
    public IReadOnlyList<ScriptedClick> Clicks => _clicks;

    /// <summary>The local rider's finish time, as the leaderboard logs it.</summary>
    public float FinishTime { get; private set; }

    /// <summary>The frame on which the game handed control back to the host.</summary>
    public int ClosedAtFrame { get; private set; }

    /// <summary>Each step is a window and the button pressed on it, in order.</summary>
    public static LocalPlayRehearsal Run(AppOptions options, IReadOnlyList<string> hostLines, IReadOnlyList<(Type Window, string Button)> presses)
    {
        var rehearsal = new LocalPlayRehearsal();
        var host = new HeadlessHost();
        var activity = new RecordingActivity();
        try
        {
            var setup = new GameSetup();
            setup.Register(host.World, options);
            HostApp.currentActivity = activity;
            host.World.Scenes.LoadNow(setup.MainScene);
            var dispatcher = new HostDispatcher(setup.Receivers);
            foreach (var line in hostLines)
            {
                host.World.MainThread.Post(() => dispatcher.Dispatch(line));
            }

            var next = 0;
            var openFor = 0;
            // well past the longest road: loading, entry windows, a 2 km race, reward and leaderboard
            for (var frame = 1; frame < 60 * 600 && activity.closes == 0; frame++)
            {
                if (next < presses.Count && OpenWindow(presses[next].Window) is { } window && ++openFor >= Settle)
                {
                    var position = CentreOf(host.World, window, presses[next].Button);
                    rehearsal._clicks.Add(new ScriptedClick(position, frame));
                    host.Input.Click(position);
                    next++;
                    openFor = 0;
                }
                if (SceneController.instance?.player is { finishTime: var finish } && finish != Game.Riding.BicycleCtrl.NotFinished)
                {
                    rehearsal.FinishTime = finish;
                }
                host.Step(Step);
            }
            Assert.True(next == presses.Count, $"the rehearsal should press every button; it stopped before {presses[Math.Min(next, presses.Count - 1)]}");
            Assert.True(activity.closes == 1, "the rehearsal should end with the game handing control back once");
            rehearsal.ClosedAtFrame = host.World.Clock.frameCount;
            return rehearsal;
        }
        finally
        {
            foreach (var root in host.World.ActiveScene.GetRootGameObjects().ToArray())
            {
                EngineObject.Destroy(root);
            }
            host.Step(Step);
            Game.Core.HostMessageDispatcher.instance.Clear();
            HTTP.routineHost = null;
            Socket.OnJoinFailed = null;
            __Config.Reset();
        }
    }

    /// <summary>The open (not closing) window of that type.</summary>
    private static WindowCtrl? OpenWindow(Type type)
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

    /// <summary>The window position of a button's centre, checked to be what the pointer would hit there.</summary>
    private static Vector2 CentreOf(World world, WindowCtrl window, string buttonName)
    {
        var buttons = new List<Button>();
        window.gameObject.GetComponentsInChildren(buttons);
        var button = buttons.Find(b => b.gameObject.name == buttonName)
            ?? throw new InvalidOperationException($"{window.GetType().Name} has no button {buttonName}");
        var rect = button.gameObject.GetComponent<RectTransform>()!;
        var position = rect.canvasRect.center * (rect.canvas?.scaleFactor ?? 1f);
        var hit = world.UI.Raycast(position);
        var onButton = false;
        for (var t = hit?.transform; t is not null; t = t.parent)
        {
            onButton |= t == button.transform;
        }
        Assert.True(onButton, $"a press at {position} should land on {buttonName} of {window.GetType().Name}");
        return position;
    }

    private sealed class RecordingActivity : IHostActivity
    {
        public int closes;

        public void CloseGame() => closes++;
    }
}
