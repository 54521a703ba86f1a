/*
 * Drives the windows of the main scene through `UIController` on a simulated clock. A typical test
 * shows a panel, lets the harness run for some seconds or step one frame, and then reads the
 * panel's static `instance` or the children of the windows container. Closing takes effect by the
 * next frame, so a step stands between a click and the check that a window is gone. The exit
 * window also sets the global time scale, which is why several tests check that it returns to 1.
 */
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Tests.Flow;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Tests.UI;

/// <summary>The window manager and the shared panels in the main scene.</summary>
public sealed class PanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// harness and freshly loaded scene.
    /// </summary>
    private readonly GameHarness _game = new();

    public PanelTests() => _game.LoadMain();

    public void Dispose() => _game.Dispose();

    private UIController Ui => UIController.instance!;

    [Fact]
    public void A_second_please_wait_panel_replaces_the_first_whose_close_cannot_reach_it()
    {
        Ui.ShowPleaseWaitPanel("first");
        _game.Run(3f);
        // Both panels carry the same timeout of about 10 s. The first one's close would fall due
        // some 7 s into the second panel's life, so finding a panel after 9.5 s proves that the
        // old close did not hit the new panel.
        Ui.ShowPleaseWaitPanel("second");
        _game.Host.Step();
        Assert.Single(Panels<PleaseWaitPanelCtrl>());
        Assert.Equal("second", PleaseWaitPanelCtrl.instance!.MessageText.text);

        _game.Run(9.5f);
        Assert.NotNull(PleaseWaitPanelCtrl.instance);
        _game.Run(1f);
        Assert.Null(PleaseWaitPanelCtrl.instance);
    }

    [Fact]
    public void The_earliest_pending_close_closes_the_please_wait_panel()
    {
        Ui.ShowPleaseWaitPanel("sharing");
        PleaseWaitPanelCtrl.instance!.MessageText.text = "Feed shared";
        // This 4 s close competes with the panel's own longer timeout. The checks at 3.9 s and 4.1
        // s bracket the shorter of the two.
        PleaseWaitPanelCtrl.instance.YieldClose(4f);
        _game.Run(3.9f);
        Assert.Equal("Feed shared", PleaseWaitPanelCtrl.instance!.MessageText.text);
        _game.Run(0.2f);
        Assert.Null(PleaseWaitPanelCtrl.instance);
    }

    [Fact]
    public void A_notification_shows_at_once_hides_at_half_time_and_is_gone_at_its_end_beside_another()
    {
        Ui.ShowNotofication("one", 4f);
        Ui.ShowNotofication("two", 4f);
        var panels = Panels<NotificationPanelCtrl>();
        Assert.Equal(["one", "two"], panels.Select(p => p.MessageText.text));
        var animator = panels[0].Animator;
        // Consuming the trigger proves that the show animation was requested at once. For a 4 s
        // notice the hide trigger is due at 2 s, so it is checked at 1.9 s and 2.1 s, and the
        // panel itself must be gone by 4.1 s.
        Assert.True(animator.ConsumeTrigger("show"));
        _game.Run(1.9f);
        Assert.False(animator.IsTriggerSet("hide"));
        _game.Run(0.2f);
        Assert.True(animator.IsTriggerSet("hide"));
        Assert.Equal(2, Panels<NotificationPanelCtrl>().Count);
        _game.Run(2f);
        Assert.Empty(Panels<NotificationPanelCtrl>());
    }

    [Fact]
    public void Message_ok_runs_the_callback_if_any_and_closes()
    {
        var calls = 0;
        Ui.ShowMessageWindow("hello", () => calls++);
        Assert.Equal("hello", MessageWindowCtrl.instance!.Message.text);
        _game.Click(MessageWindowCtrl.instance, "OKButton");
        _game.Host.Step();
        Assert.Equal(1, calls);
        Assert.Null(MessageWindowCtrl.instance);

        // A null callback is allowed: OK then just closes the window.
        Ui.ShowMessageWindow("no callback", null);
        _game.Click(MessageWindowCtrl.instance!, "OKButton");
        _game.Host.Step();
        Assert.Null(MessageWindowCtrl.instance);
    }

    [Fact]
    public void Close_all_in_the_same_frame_as_a_show_closes_the_new_window_and_skips_dead_ones()
    {
        // The login window is closed and destroyed first, so the later close-all runs after one
        // window has already died. No step separates the show from the close-all, which means a
        // window must be known to the manager as soon as it is shown.
        _game.Open<LoginWindowCtrl>().Close();
        _game.Host.Step();
        Ui.ShowRaceModeSelectionWindow();
        Ui.CloseAllWindows();
        _game.Host.Step();
        Assert.Null(_game.Window<RaceModeSelectionWindowCtrl>());
        Assert.Empty(Ui.WindowsContainer.transform.children);
    }

    [Theory]
    [InlineData(ExitWindowCtrl.Type.EXIT_FROM_RACE, "Are you sure want to exit from race?")]
    [InlineData(ExitWindowCtrl.Type.EXIT_FROM_PRACTICE, "Are you sure want to exit from race?")]
    [InlineData(ExitWindowCtrl.Type.EXIT_FROM_APP, "Are you sure want to exit from app?")]
    public void The_exit_window_pauses_the_game_with_its_type_text_until_resume(ExitWindowCtrl.Type type, string text)
    {
        Ui.ShowExitWindow(type);
        var exit = ExitWindowCtrl.instance!;
        Assert.Equal(text, exit.MessageLabel.text);
        Assert.Equal(0f, Time.timeScale);

        // A second request while the window is open adds no panel and leaves the text alone. The
        // race and practice cases show this, since their text differs from the app text asked for
        // here.
        Ui.ShowExitWindow(ExitWindowCtrl.Type.EXIT_FROM_APP);
        Assert.Single(Panels<ExitWindowCtrl>());
        Assert.Equal(text, exit.MessageLabel.text);

        _game.Click(exit, "ResumeButton");
        _game.Host.Step();
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(ExitWindowCtrl.instance);
    }

    [Fact]
    public void Timed_windows_stand_still_while_the_exit_window_is_open()
    {
        Ui.ShowCountDownWindow();
        _game.Run(0.5f);
        Ui.ShowExitWindow(ExitWindowCtrl.Type.EXIT_FROM_RACE);
        // These 30 s pass with a time scale of 0, so the countdown must not advance. It had run
        // 0.5 s before the pause, and the 0.55 s after resuming bring it to 1.05 s, when its first
        // number is showing.
        _game.Run(30f);
        Assert.Null(GameplayWindowCtrl.instance);
        Assert.Empty(FadeTexts());

        _game.Click(ExitWindowCtrl.instance!, "ResumeButton");
        _game.Run(0.55f);
        Assert.Equal(["5"], FadeTexts());
        _game.Run(6f);
        Assert.NotNull(GameplayWindowCtrl.instance);
    }

    [Fact]
    public void Exit_from_race_leaves_the_room_and_restarts_at_the_race_mode_window()
    {
        // The gameplay window is opened first so that the test can see the exit tear it down, not
        // merely close the exit window.
        Ui.ShowGamePlayWindow();
        Ui.ShowExitWindow(ExitWindowCtrl.Type.EXIT_FROM_RACE);
        _game.Click(ExitWindowCtrl.instance!, "ExitButton");
        _game.Host.Step();
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(GameplayWindowCtrl.instance);
        Assert.Null(ExitWindowCtrl.instance);
        Assert.NotNull(_game.Window<RaceModeSelectionWindowCtrl>());
    }

    [Fact]
    public void Exit_from_practice_resumes_the_clock_and_closes()
    {
        Ui.ShowExitWindow(ExitWindowCtrl.Type.EXIT_FROM_PRACTICE);
        _game.Click(ExitWindowCtrl.instance!, "ExitButton");
        _game.Host.Step();
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(ExitWindowCtrl.instance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Exit_from_app_quits_a_standalone_build_and_hands_an_embedded_one_back_to_the_host(bool standalone)
    {
        __Config.IS_STANDALONE_BUILD = standalone;
        var host = new RecordingActivity();
        HostApp.currentActivity = host;
        // `HostApp.currentActivity` is static and outlives the test, so the finally block replaces
        // the recorder even when an assertion fails.
        try
        {
            Ui.ShowExitWindow(ExitWindowCtrl.Type.EXIT_FROM_APP);
            _game.Click(ExitWindowCtrl.instance!, "ExitButton");
            Assert.Equal(standalone, _game.Host.World.QuitRequested);
            Assert.Equal(standalone ? 0 : 1, host.closes);
            _game.Host.Step();
            // Leaving the app does not close the window or restart the clock: the game stays
            // paused behind it while the quit or the host takes over.
            Assert.NotNull(ExitWindowCtrl.instance);
            Assert.Equal(0f, Time.timeScale);
        }
        finally
        {
            HostApp.currentActivity = new RecordingActivity();
        }
    }

    [Fact]
    public void The_canvas_scales_to_the_screen_height_only_when_it_changes()
    {
        var canvas = Ui.Canvas;
        // The scale is screen height over 640: 720 gives 1.125 and 960 gives 1.5. The hand-set 2
        // survives a frame because the height has not changed, which shows that the factor is not
        // recomputed on every step.
        Assert.Equal(720f / 640f, canvas.scaleFactor, 0.0001f);
        Assert.Equal(canvas.scaleFactor, Ui.GetCanvasScaleFactor());
        canvas.scaleFactor = 2f;
        _game.Host.Step();
        Assert.Equal(2f, canvas.scaleFactor);

        _game.Host.World.Screen.Resize(1280, 960);
        _game.Host.Step();
        Assert.Equal(1.5f, canvas.scaleFactor);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_frame_rate_counter_shows_only_in_standalone_builds(bool standalone)
    {
        // The constructor has already loaded the scene, but the flag has to be set before loading,
        // so a second harness is used. The test runner disposes `_game` again afterwards, so its
        // `Dispose` must accept a second call.
        _game.Dispose();
        using var game = new GameHarness();
        __Config.IS_STANDALONE_BUILD = standalone;
        game.LoadMain();
        Assert.Equal(standalone, UIController.instance!.FPFCounter.activeSelf);
    }

    private List<T> Panels<T>() where T : WindowCtrl
    {
        var found = new List<T>();
        foreach (var child in Ui.WindowsContainer.transform.children)
        {
            // A closed panel can still be a child until its destruction completes, so those marked
            // as destroying are skipped. The result keeps child order, which the notification test
            // relies on.
            if (child.gameObject.GetComponent<T>() is { IsDestroying: false } panel)
            {
                found.Add(panel);
            }
        }
        return found;
    }

    /// <summary>
    /// Reads the countdown numbers on screen, leaving out labels that are already being destroyed.
    /// </summary>
    private List<string> FadeTexts()
    {
        var texts = new List<FadeInTextComponentCtrl>();
        Ui.WindowsContainer.GetComponentsInChildren(texts);
        return texts.Where(t => !t.IsDestroying).Select(t => t.Text.text).ToList();
    }

    private sealed class RecordingActivity : IHostActivity
    {
        public int closes;

        public void CloseGame() => closes++;
    }
}
