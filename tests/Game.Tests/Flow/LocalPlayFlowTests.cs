/*
 * Plays the game without an account, frame by frame: the loading screen, a whole flat race from
 * login back to the race-mode window, and the longer count-down of a VR race. The tests act
 * through window buttons, step until a window or state appears, and compare game time with the
 * moment of an earlier event, usually allowing two frames of slack. Measuring from the previous
 * stage keeps small delays from adding up over the race. The settings involved are static, so they
 * are set up before each test and undone after it.
 */
using PedalSprint.Engine.Collision;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;
using PedalSprint.Game.UI;
using PedalSprint.Game.VR;

namespace PedalSprint.Game.Tests.Flow;

/// <summary>Local play (no server account) from the loading screen to "Race Again", stamped with game time.</summary>
public sealed class LocalPlayFlowTests : IDisposable
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Field initialisers run before the constructor body, so the harness has already reset
    /// __Config when USER_ID is set there.
    /// </summary>
    private readonly GameHarness _game = new(new SimulatedSpeedSensor(60f));
    private readonly string _rides = Directory.CreateTempSubdirectory("rides-").FullName;
    /// <summary>
    /// Counts room start events, to show that a local race begins without one.
    /// </summary>
    private int _roomStarts;

    public LocalPlayFlowTests()
    {
        __Config.USER_ID = 0;
        RideRecorder.Folder = _rides;
    }

    public void Dispose()
    {
        _game.Dispose();
        // The folder setting is static and would otherwise still point at the deleted directory
        // when the next test runs.
        RideRecorder.Folder = null;
        Directory.Delete(_rides, true);
    }

    [Fact]
    public void Loading_bar_reaches_70_after_2_seconds_and_100_when_the_main_scene_is_loaded()
    {
        _game.Host.World.Scenes.LoadNow(StartupScene.Name);
        var bar = GameObject.Find("LoadingBar")!.GetComponent<RectTransform>()!;
        // The full width has to be read before the first frame, which shrinks the bar to a tenth
        // of it.
        var full = bar.sizeDelta.X;
        _game.Host.Step(Dt);
        Assert.Equal(full * 0.1f, bar.sizeDelta.X, 0.01f);

        // The extra 0.01 ignores rounding, so the wait ends at the bar's next real jump, and the
        // check after it shows that the jump went straight to 70 percent.
        _game.StepUntil(() => bar.sizeDelta.X > full * 0.1f + 0.01f, 3f, "the bar to move on");
        Assert.Equal(full * 0.7f, bar.sizeDelta.X, 0.01f);
        // Three frames of slack are 0.05 s, so the jump must fall between 2.00 and 2.05 s.
        Assert.InRange(_game.Time, 2.0, 2.0 + 3 * Dt);
        Assert.Null(SceneController.instance);

        _game.StepUntil(() => bar.sizeDelta.X > full * 0.7f + 0.01f, 3f, "the bar to fill");
        Assert.Equal(full, bar.sizeDelta.X, 0.01f);
        Assert.NotNull(SceneController.instance);
        Assert.Equal(MainScene.Name, _game.Host.World.ActiveScene.name);
        Assert.NotNull(_game.Window<LoginWindowCtrl>());
    }

    [Fact]
    public void Flat_quick_race_runs_from_login_to_race_again()
    {
        _game.LoadMain();
        // Subscribed after the scene has loaded and before login, so a start event raised at any
        // later stage is counted.
        Socket.OnStartGame += _ => _roomStarts++;

        var login = _game.Open<LoginWindowCtrl>();
        Assert.True(login.InputContainer.activeSelf, "local play asks for a name");
        Assert.False(login.WelcomeText.gameObject.activeSelf);
        Assert.False(_game.Scene.Contents.activeSelf);
        login.NameInputField.text = "Ann";
        _game.Click(login, "GenderSelector");
        Assert.Equal("Female", login.GenderLabel.text);
        _game.Click(login, "EnterButton");
        Assert.Equal("Welcome Ann", login.WelcomeText.text);
        Assert.False(login.InputContainer.activeSelf);
        Assert.Equal(UserInfo.Gender.FEMALE, _game.Scene.userInfo!.gender);

        var entered = _game.Time;
        _game.StepUntil(() => _game.Window<RaceModeSelectionWindowCtrl>() is not null, 4f, "the race-mode window");
        // The tolerance is two frames, about 0.033 s, because a delay can only be seen to end on a
        // frame boundary.
        Assert.Equal(entered + 3.0, _game.Time, 2 * Dt);
        Assert.Null(_game.Window<LoginWindowCtrl>());

        _game.Click<RaceModeSelectionWindowCtrl>("SprintButton");
        // The next window is looked up without waiting and Open throws if it is missing, so one
        // frame is run between the clicks.
        _game.Host.Step(Dt);
        Assert.True(_game.Scene.Contents.activeSelf, "sprint shows the race world");
        Assert.True(_game.Scene.isListeningIncomingRequest, "sprint starts polling for challenges");
        Assert.Equal(RaceMode.SPRINT, _game.Scene.raceMode);

        _game.Click<VRSelectionWindowCtrl>("OtherButton");
        _game.Host.Step(Dt);
        var jerseys = _game.Open<JerseySelectionWindowCtrl>();
        Assert.True(jerseys.JerseyFemaleSet.activeSelf);
        Assert.False(jerseys.JerseyMaleSet.activeSelf);
        _game.Click(jerseys, "Jersey2");
        var picked = _game.Time;
        _game.StepUntil(() => jerseys.IsDestroyed, 1f, "the jersey window to close");
        Assert.Equal(picked + 0.5, _game.Time, 2 * Dt);
        // Local play goes from the jersey straight to the room, with no quick-play window in
        // between.
        Assert.Null(_game.Window<QuickPlayWindowCtrl>());

        // joining the room creates the local rider; the race starts 2 s later without a room event
        _game.StepUntil(() => _game.Scene.player is not null, 1f, "the local rider to join the room");
        var joined = _game.Time;
        _game.StepUntil(() => _game.Window<WelcomeWindowCtrl>() is not null, 5f, "the welcome window");
        Assert.Equal(joined + 2.0, _game.Time, 2 * Dt);
        Assert.Equal(0, _roomStarts);
        Assert.False(_game.Scene.isListeningIncomingRequest, "a race start stops the polling");
        Assert.Equal("Ann", _game.Open<WelcomeWindowCtrl>().UserName.text);
        var player = _game.Scene.player;
        Assert.NotNull(player);
        Assert.Equal(2, player.userInfo!.jeseyId);

        var welcomed = _game.Time;
        _game.StepUntil(() => _game.Window<CountDownWindowCtrl>() is not null, 3f, "the count-down");
        Assert.Equal(welcomed + 2.0, _game.Time, 2 * Dt);
        var countDown = _game.Open<CountDownWindowCtrl>();
        var opened = _game.Time;

        AssertComputerRiders();
        var texts = WatchCountDown(countDown, out var raceStart);
        Assert.Equal(["5", "4", "3", "2", "1", "GO"], texts.Select(t => t.Text));
        for (var i = 0; i < texts.Count; i++)
        {
            // The first text comes one second after the window opens and the rest follow a second
            // apart: "5" at 1 s, "4" at 2 s, up to "GO" at 6 s. The race then starts at 7 s.
            Assert.Equal(i + 1.0, texts[i].At - opened, 2 * Dt);
        }
        Assert.Equal(7.0, raceStart - opened, 2 * Dt);
        Assert.NotNull(GameplayWindowCtrl.instance);
        Assert.False(player._gameFinished, "the race released the local rider");
        Assert.InRange(player.timer, 0f, Dt);

        // the first frame that ends with the rider's model within 5 of the finishing point's collider
        var reachedAt = -1f;
        _game.StepUntil(() =>
        {
            // The negative start value means "not reached yet", so the timer is stored once, on
            // the first frame in reach, and later frames cannot overwrite it.
            if (reachedAt < 0f && Physics.OverlapSphere(player.MeshContainer!.position, BicycleCtrl.FinishReach).Any(c => c.gameObject.name == "FinishingPoint"))
            {
                reachedAt = player.timer;
            }
            // This has to follow the recording above, because the rider may get in reach and
            // finish within the same frame; checked first, it would fail on a correct finish.
            Assert.True(reachedAt >= 0f || player.finishTime == BicycleCtrl.NotFinished, "no finish before the finishing point is in reach");
            return reachedAt >= 0f;
        }, 400f, "the local rider to reach the finishing point", 1f / 30f);
        // Exact equality holds because both values are the rider's timer on the same frame; a
        // finish noticed even one frame later would differ by 1/30 s.
        Assert.Equal(reachedAt, player.finishTime);
        Assert.InRange(player.GetComponent<RouteFollower>()!.progress, RaceWorld.FinishDistance - 10f, RaceWorld.FinishDistance);
        // One more frame lets the HUD react to the finish, and the reward delay is measured from
        // the end of that frame.
        _game.Host.Step(1f / 30f);
        var finished = _game.Time;
        Assert.False(GameplayWindowCtrl.instance!.RidersNearbyPanel.activeSelf, "the finish hides the ranked list");

        _game.StepUntil(() => _game.Window<RewardWindowCtrl>() is not null, 5f, "the reward window");
        Assert.Equal(finished + 4.0, _game.Time, 2 * Dt);
        // The ride folder is new for each test, so a single .fit file must be this ride, and the
        // label must show its full path.
        var ride = Assert.Single(Directory.GetFiles(_rides, "*.fit"));
        Assert.Equal(RideRecorder.RideSaved + ride, _game.Window<RewardWindowCtrl>()!.RideSavedLabel.text);
        var rewarded = _game.Time;
        _game.StepUntil(() => LeaderboardWindowCtrl.instance is not null, 7f, "the leaderboard");
        Assert.Equal(rewarded + 5.0, _game.Time, 2 * Dt);
        // The reward window may still be open on the frame the leaderboard appears, so its absence
        // is checked one frame later.
        _game.Host.Step(Dt);
        Assert.Null(_game.Window<RewardWindowCtrl>());

        var board = LeaderboardWindowCtrl.instance!;
        Assert.Equal("Leaderboard", board.TittleLabel.text);
        Assert.Equal("Race Again", board.NextButtonLabel.text);
        Assert.False(board.ShareAsFeedButton.interactable, "local play cannot share");
        var rows = Rows(board);
        // The local rider and the four computer riders make five rows.
        Assert.Equal(5, rows.Count);
        Assert.Equal("Ann", rows[0].PlayerName.text);
        Assert.Equal(Formats.FinishTime(player.finishTime), rows[0].TimeLabel.text);
        Assert.Matches(@"^\d\d:\d\d:\d\d min$", rows[0].TimeLabel.text);
        Assert.All(rows.Skip(1), row => Assert.Equal("waiting", row.TimeLabel.text));

        // The rows are captured once and polled, so this relies on their labels being updated in
        // place. The coarse 0.1 s step brings 900 s down to about 9,000 frames.
        _game.StepUntil(() => rows.All(r => r.TimeLabel.text != "waiting"), 900f, "every computer rider to finish", 0.1f);
        // once everyone is in, places follow finish times, whatever order the riders were in when the board opened
        rows = Rows(board);
        // Sorting the finish times and comparing them with the list as it stands proves the list
        // is already in ascending order.
        Assert.Equal(board.finalList.Select(e => e.finishTime).Order(), board.finalList.Select(e => e.finishTime));
        Assert.Equal(board.finalList.Select(e => Formats.FinishTime(e.finishTime)), rows.Select(r => r.TimeLabel.text));
        for (var i = 0; i < rows.Count; i++)
        {
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), rows[i].IndexLabel.text);
            Assert.Matches(@"^\d\d:\d\d:\d\d min$", rows[i].TimeLabel.text);
        }
        // The scrollable area must grow with the list: five rows give five times RowHeight.
        Assert.Equal(rows.Count * LeaderboardWindowCtrl.RowHeight, board.ContentList.sizeDelta.Y);

        _game.Click(board, "NextButton");
        _game.Host.Step(Dt);
        Assert.NotNull(_game.Window<RaceModeSelectionWindowCtrl>());
        Assert.Null(LeaderboardWindowCtrl.instance);
        // From here on the checks make sure nothing of the finished race leaks into the next one:
        // riders, time scale or event handlers.
        Assert.Empty(_game.Scene.opponentPlayers);
        Assert.Empty(NPCController.instance!.npcPlayers);
        Assert.Equal(1f, Time.timeScale);
        // A handler subscribed again on the way back would show up as a second entry and make the
        // next event run twice.
        Assert.Single(Socket.OnStartGame!.GetInvocationList());
        Assert.Single(Socket.OnFinishUser!.GetInvocationList());
        var riders = new List<BicycleCtrl>();
        // Inactive objects are included, so a rider that was only hidden and not removed would
        // still be found.
        _game.Scene.BicycleContainer.GetComponentsInChildren(riders, includeInactive: true);
        Assert.Empty(riders);
    }

    [Fact]
    public void Vr_count_down_lasts_12_seconds_and_the_viewer_comes_on_with_go()
    {
        _game.LoadMain();
        var login = _game.Open<LoginWindowCtrl>();
        login.NameInputField.text = "Ben";
        _game.Click(login, "EnterButton");
        _game.StepUntil(() => _game.Window<RaceModeSelectionWindowCtrl>() is not null, 4f, "the race-mode window");
        _game.Click<RaceModeSelectionWindowCtrl>("SprintButton");
        _game.Host.Step(Dt);
        _game.Click<VRSelectionWindowCtrl>("VRButton");
        _game.Host.Step(Dt);
        Assert.True(VRController.instance!.vrModeSelected);
        _game.Click(_game.Open<JerseySelectionWindowCtrl>(), "Jersey1");

        _game.StepUntil(() => _game.Window<WelcomeWindowCtrl>() is not null, 5f, "the welcome window");
        var welcomed = _game.Time;
        _game.StepUntil(() => _game.Window<HeadsetWindowCtrl>() is not null, 3f, "the headset window");
        Assert.Equal(welcomed + 2.0, _game.Time, 2 * Dt);
        var headset = _game.Time;
        _game.StepUntil(() => _game.Window<CountDownWindowCtrl>() is not null, 6f, "the count-down");
        // The VR path adds this window between the welcome and the count-down and keeps it for 5
        // s, whereas the flat race goes to the count-down directly.
        Assert.Equal(headset + 5.0, _game.Time, 2 * Dt);
        var countDown = _game.Open<CountDownWindowCtrl>();
        var opened = _game.Time;
        // Held from before the switch, so the same camera object can be checked on "GO" and again
        // once the race has started.
        var camera = VRController.instance.CameraNonVR;
        var player = _game.Scene.player!;

        // The callback runs on the frame "GO" is first seen, when the device is already loaded but
        // the flat camera is still on. By the time this call returns, the HUD is open and the
        // camera must be off.
        var texts = WatchCountDown(countDown, out var raceStart, onGo: () =>
        {
            Assert.Equal(XRSettings.Cardboard, XRSettings.loadedDeviceName);
            Assert.True(camera.activeSelf, "the flat view stays until one frame after the device loads");
        });
        Assert.Equal(["10", "9", "8", "7", "6", "5", "4", "3", "2", "1", "GO"], texts.Select(t => t.Text));
        // Ten numbers at one per second put "10" at 1 s and "GO" at 11 s, and the race follows at
        // 12 s; the flat count-down has five numbers and ends at 7 s.
        Assert.Equal(11.0, texts[^1].At - opened, 2 * Dt);
        Assert.Equal(12.0, raceStart - opened, 2 * Dt);
        Assert.True(XRSettings.enabled);
        Assert.False(camera.activeSelf);
        Assert.True(player.VRPlayer!.activeSelf, "the rider's stereo rig is on");
    }

    private void AssertComputerRiders()
    {
        var npcs = NPCController.instance!.npcPlayers;
        Assert.Equal([888, 889, 890, 891], npcs.Select(n => n.userInfo!.id));
        Assert.Equal(["Computer Player 1", "Computer Player 2", "Computer Player 3", "Computer Player 4"], npcs.Select(n => n.userInfo!.displayName));
        // Jersey numbers run from 1 to 3 and wrap round, so the fourth rider wears 1 again.
        Assert.Equal([1, 2, 3, 1], npcs.Select(n => n.userInfo!.jeseyId));
        // The expected gender is fixed and matches the one picked at login in the calling test.
        Assert.All(npcs, n => Assert.Equal(UserInfo.Gender.FEMALE, n.userInfo!.gender));
    }

    /// <summary>Steps through a count-down, noting each text as it appears and when the race starts.</summary>
    private List<(string Text, double At)> WatchCountDown(CountDownWindowCtrl countDown, out double raceStart, Action? onGo = null)
    {
        var seen = new List<(string, double)>();
        // Texts are told apart by component and not by wording, and Add returns false for one
        // already known, so each is noted only on the frame it first appears.
        var known = new HashSet<FadeInTextComponentCtrl>();
        _game.StepUntil(() =>
        {
            foreach (var child in countDown.transform.children)
            {
                if (child.gameObject.GetComponent<FadeInTextComponentCtrl>() is { } text && known.Add(text))
                {
                    seen.Add((text.Text.text, _game.Time));
                    if (text.Text.text == CountDownWindowCtrl.Go)
                    {
                        onGo?.Invoke();
                    }
                }
            }
            // The children are scanned before this check, so a text that appears on the same frame
            // as the HUD is still recorded. The 14 s limit covers the longer VR count-down of 12
            // s.
            return GameplayWindowCtrl.instance is not null;
        }, 14f, "the race HUD");
        raceStart = _game.Time;
        return seen;
    }

    private static List<LeaderboardWindowListItemCtrl> Rows(LeaderboardWindowCtrl board)
    {
        // Reads the row objects under the list afresh on each call; callers index the result by
        // place, so a list taken before a reorder may no longer match the board.
        var rows = new List<LeaderboardWindowListItemCtrl>();
        board.ContentList.gameObject.GetComponentsInChildren(rows);
        return rows;
    }
}
