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
    private readonly List<Rect> _buttons = new();
    private readonly List<bool> _earlierPressMisses = new();

    private LocalPlayRehearsal()
    {
    }

    /// <summary>The presses, as the App's --click arguments take them.</summary>
    public IReadOnlyList<ScriptedClick> Clicks => _clicks;

    /// <summary>The local rider's finish time, as the leaderboard logs it.</summary>
    public float FinishTime { get; private set; }

    /// <summary>For each press after the first: whether the press before it, repeated here, would land on nothing.</summary>
    public IReadOnlyList<bool> EarlierPressMisses => _earlierPressMisses;

    /// <summary>The window rectangle of each pressed button, in pixels.</summary>
    public IReadOnlyList<Rect> Buttons => _buttons;

    /// <summary>The frame on which the game handed control back to the host, or the last press.</summary>
    public int EndFrame { get; private set; }

    /// <summary>
    /// Each step is a window and the button pressed on it, in order. With <paramref name="untilClosed"/> the game
    /// must then hand control back to the host; otherwise the rehearsal ends with the last press.
    /// </summary>
    public static LocalPlayRehearsal Run(AppOptions options, IReadOnlyList<string> hostLines, IReadOnlyList<(Type Window, string Button)> presses, bool untilClosed = true)
    {
        var rehearsal = new LocalPlayRehearsal();
        var host = new HeadlessHost();
        var activity = new RecordingActivity();
        var setup = InProcessGame.Setup();
        try
        {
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
            for (var frame = 1; frame < 60 * 600 && activity.closes == 0 && (untilClosed || next < presses.Count); frame++)
            {
                if (next < presses.Count && InProcessGame.Open(presses[next].Window) is { } window && ++openFor >= Settle)
                {
                    var rect = RectOf(host.World, window, presses[next].Button);
                    var position = rect.center;
                    if (rehearsal._clicks.Count > 0)
                    {
                        rehearsal._earlierPressMisses.Add(PressableAt(host.World, rehearsal._clicks[^1].Position) is null);
                    }
                    rehearsal._buttons.Add(rect);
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
            Assert.True(activity.closes == (untilClosed ? 1 : 0), "the game should hand control back once, at the end of the road only");
            rehearsal.EndFrame = host.World.Clock.frameCount;
            return rehearsal;
        }
        finally
        {
            InProcessGame.TearDown(host, setup);
        }
    }

    /// <summary>A button's window rectangle, its centre checked to be what the pointer would hit there.</summary>
    private static Rect RectOf(World world, WindowCtrl window, string buttonName)
    {
        var buttons = new List<Button>();
        window.gameObject.GetComponentsInChildren(buttons);
        var button = buttons.Find(b => b.gameObject.name == buttonName)
            ?? throw new InvalidOperationException($"{window.GetType().Name} has no button {buttonName}");
        var rect = button.gameObject.GetComponent<RectTransform>()!;
        var area = rect.canvasRect.Scaled(rect.canvas?.scaleFactor ?? 1f);
        var position = area.center;
        var hit = world.UI.Raycast(position);
        var onButton = false;
        for (var t = hit?.transform; t is not null; t = t.parent)
        {
            onButton |= t == button.transform;
        }
        Assert.True(onButton, $"a press at {position} should land on {buttonName} of {window.GetType().Name}");
        return area;
    }

    private static Selectable? PressableAt(World world, Vector2 position)
    {
        for (var t = world.UI.Raycast(position)?.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Selectable>() is { isActiveAndEnabled: true } pressable)
            {
                return pressable;
            }
        }
        return null;
    }

    private sealed class RecordingActivity : IHostActivity
    {
        public int closes;

        public void CloseGame() => closes++;
    }
}
