/*
 * Plays one side of a two-player tour by driving the game's own windows, with no player at the
 * controls. Run starts the game, then advances it frame by frame while working through a lazy
 * sequence of waits that Steps produces, and the clicks sit between those waits. A background
 * thread queues the lines arriving on standard input, and some waits finish only when the expected
 * line is at the head of that queue. The run ends when the steps run out, the game asks to quit or
 * the input closes, while a wait that exceeds its timeout throws.
 */
using System.Collections.Concurrent;
using PedalSprint.App.Hosting;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.UI;

namespace PedalSprint.App.Tour;

/// <summary>
/// The friend's side of the tour, played headless as a player would: sign in as the other demo account, choose a
/// practise beside the tour's rider until told to leave, choose a sprint, accept the tour's challenge after a moment's thought, race, stay at the leaderboard until told, then
/// challenge the tour's rider back and leave that challenge when told.
/// </summary>
public static class FriendScript
{
    public const string FriendUser = "11";

    /// <summary>
    /// Seconds of game time per frame. The same amount is added to the wait counter, so timeouts
    /// are measured in game time, not by the clock.
    /// </summary>
    private const float Step = 1f / 30f;
    /// <summary>
    /// Long but not endless: after 600 seconds of game time, about 18,000 steps, the wait still
    /// throws.
    /// </summary>
    private const float Forever = 600f;

    public static void Run(AppOptions options, IGameSetup setup)
    {
        var host = new HeadlessHost(rethrowExceptions: false);
        AppRunner.Start(host.World, options, setup);
        var commands = new ConcurrentQueue<string>();
        var ended = false;
        var reader = new Thread(() =>
        {
            // ReadLine blocks until a line comes, so it needs its own thread; null means the input
            // was closed.
            while (Console.In.ReadLine() is { } line)
            {
                commands.Enqueue(line.Trim());
            }
            // the tour has gone, so has the reason to ride
            ended = true;
        })
        { IsBackground = true };
        reader.Start();

        // A command is taken only when it heads the queue, so one sent early stays there until its
        // step asks for it. Commands must therefore arrive in script order: an unexpected line at
        // the head would hold back those behind it. Each line sent satisfies one wait only.
        using var steps = Steps(command => commands.TryPeek(out var line) && line == command && commands.TryDequeue(out _)).GetEnumerator();
        var step = steps.MoveNext() ? steps.Current : null;
        var waited = 0f;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (step is not null && !host.World.QuitRequested && !Volatile.Read(ref ended))
        {
            host.Step(Step);
            if (step.Ready(waited))
            {
                waited = 0f;
                // MoveNext also runs the script's code up to its next yield, so the clicks that
                // follow a wait happen here, on the thread that steps the game.
                step = steps.MoveNext() ? steps.Current : null;
            }
            else if ((waited += Step) > step.Timeout)
            {
                throw new TourException($"tour friend: gave up waiting for {step.What}");
            }
            // real time, so the tour's servers see a rider at a human pace
            var ahead = host.Time - clock.Elapsed.TotalSeconds;
            // With game time at 1.0 s and the clock at 0.4 s, this sleeps 0.6 s; when the game is
            // behind, steps run without a pause until it catches up.
            if (ahead > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
    }

    private static IEnumerable<TourStep> Steps(Func<string, bool> told)
    {
        LoginWindowCtrl? login = null;
        // The conditions store the window they find in a local, which is why the code after each
        // yield can use it without a null check.
        yield return TourStep.Until(() => (login = TourDriver.Window<LoginWindowCtrl>()) is { InputContainer.activeSelf: true }, "the login window");
        login!.NameInputField.text = FriendUser;
        login.OnClickEnterButton();
        foreach (var step in Practise(told))
        {
            yield return step;
        }
        foreach (var step in ToQuickPlay())
        {
            yield return step;
        }

        yield return TourStep.Until(() => ChallengeAcceptWindowCtrl.instance is not null, "the tour's challenge", Forever);
        yield return TourStep.For(2.5f);
        // The challenge window may have closed during the pause, in which case the click is
        // skipped.
        ChallengeAcceptWindowCtrl.instance?.OnClickButtonAccept();
        yield return TourStep.Until(() => SceneController.instance?.player is { finishTime: not BicycleCtrl.NotFinished }, "the race's finish", Forever);
        // the friend stays in the room until the tour has seen the results, then challenges back
        LeaderboardWindowCtrl? board = null;
        yield return TourStep.Until(() => (board = TourDriver.Window<LeaderboardWindowCtrl>()) is not null, "the leaderboard");
        yield return TourStep.Until(() => told(FriendProcess.ChallengeNow), "the tour to be ready for a challenge", Forever);
        board!.OnClickNextButton();
        foreach (var step in ToQuickPlay())
        {
            yield return step;
        }
        TourDriver.Window<QuickPlayWindowCtrl>()?.OnClickChallengeButton();
        ChallengeRequestWindowCtrl? request = null;
        ChallengeRequestWindowListItemCtrl? tourRider = null;
        // Row is tried again on each check, so a window that opens before its list is filled just
        // keeps the step waiting.
        yield return TourStep.Until(() => (request = ChallengeRequestWindowCtrl.instance) is not null
            && (tourRider = Row(request, int.Parse(TourScript.TestUser, System.Globalization.CultureInfo.InvariantCulture))) is not null, "the friends list");
        tourRider!.OnClickThis();
        request!.OnClickChallengeButton();
        // the tour's rider accepts; the friend thinks better of it and leaves
        yield return TourStep.Until(() => told(FriendProcess.LeaveNow), "the tour to be in the friend's challenge", Forever);
        WaitingPlayersWindowCtrl.instance?.OnClickBackButton();
        // Never satisfied: it keeps the game running until the input closes or the game quits.
        yield return TourStep.Until(() => false, "the tour to end", Forever);
    }

    /// <summary>Ride the tour's practice track until told to leave, then back through the exit window to the race-mode window.</summary>
    private static IEnumerable<TourStep> Practise(Func<string, bool> told)
    {
        RaceModeSelectionWindowCtrl? mode = null;
        yield return TourStep.Until(() => (mode = TourDriver.Window<RaceModeSelectionWindowCtrl>()) is not null, "the race-mode window");
        // This method uses up one practise command and one leave command; the later leave in Steps
        // needs a second one.
        yield return TourStep.Until(() => told(FriendProcess.PractiseNow), "the tour to practise", Forever);
        mode!.OnClickPracticeButton();
        SelectTrackWindowCtrl? tracks = null;
        yield return TourStep.Until(() => (tracks = TourDriver.Window<SelectTrackWindowCtrl>()) is not null, "the track list");
        tracks!.OnClickTrack(0);
        PracticeGameplayWindowCtrl? hud = null;
        yield return TourStep.Until(() => (hud = PracticeGameplayWindowCtrl.instance) is not null, "the practice track");
        yield return TourStep.Until(() => told(FriendProcess.LeaveNow), "the tour to leave practice", Forever);
        hud!.OnClickBackButton();
        ExitWindowCtrl? exit = null;
        yield return TourStep.Until(() => (exit = TourDriver.Window<ExitWindowCtrl>()) is not null, "the exit window");
        exit!.OnClickButtonExit();
        // Looked up afresh, because the earlier reference dates from before the ride.
        yield return TourStep.Until(() => (tracks = TourDriver.Window<SelectTrackWindowCtrl>()) is not null, "the track list again");
        tracks!.OnClickBackButton();
    }

    /// <summary>
    /// Run after practice and again after the leaderboard, so it begins by waiting for the
    /// race-mode window, and it finishes only once the quick-play window is there.
    /// </summary>
    private static IEnumerable<TourStep> ToQuickPlay()
    {
        RaceModeSelectionWindowCtrl? mode = null;
        yield return TourStep.Until(() => (mode = TourDriver.Window<RaceModeSelectionWindowCtrl>()) is not null, "the race-mode window");
        mode!.OnClickSprintButton();
        VRSelectionWindowCtrl? viewer = null;
        yield return TourStep.Until(() => (viewer = TourDriver.Window<VRSelectionWindowCtrl>()) is not null, "the VR choice");
        viewer!.OnClickOtherButton();
        JerseySelectionWindowCtrl? jerseys = null;
        yield return TourStep.Until(() => (jerseys = TourDriver.Window<JerseySelectionWindowCtrl>()) is not null, "the jersey window");
        jerseys!.OnSelectJersey(4);
        yield return TourStep.Until(() => TourDriver.Window<QuickPlayWindowCtrl>() is not null, "the quick-play window");
    }

    private static ChallengeRequestWindowListItemCtrl? Row(ChallengeRequestWindowCtrl window, int userId)
    {
        foreach (var child in window.ContentList.transform.children)
        {
            if (child.gameObject.GetComponent<ChallengeRequestWindowListItemCtrl>() is { userInfo.id: var id } row && id == userId)
            {
                return row;
            }
        }
        // Also the result for an empty list or rows without user info.
        return null;
    }
}
