/*
 * Drives the game's main scene through a headless harness and checks what the scene controller
 * does with keys, host messages, room joins, challenge polls and leaving the app. A test usually
 * sets the static config, loads the main scene, acts on the controller or a window, then steps
 * frames and looks at the windows, the clock or the recorded calls. Two clocks matter: frames
 * advance game time, while requests to the canned server travel in real time on other threads.
 * Checks on requests therefore wait on the wall clock after the game has been stepped.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;
using PedalSprint.Game.Tests.Flow;
using PedalSprint.Game.Tests.Online;
using PedalSprint.Game.UI;
using PedalSprint.Rooms.Client;

namespace PedalSprint.Game.Tests.Core;

public sealed class SceneControllerTests : IDisposable
{
    private const string RequestsPath = "/velmogameapp/api/GetRequests/";

    /// <summary>
    /// xunit makes a new instance of the class for each test, so each one starts with its own
    /// harness and disposes it at the end.
    /// </summary>
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_main_scene_creates_its_singletons_in_order_and_starts_at_the_login_window()
    {
        _game.LoadMain();
        var roots = _game.Host.World.ActiveScene.GetRootGameObjects().Select(r => r.name).ToList();
        string[] order = ["R", "Canvas", "Socket", "NPCController", "Map", "SceneController", "RaceCamera", "SoundController"];
        // Other roots may stand between these, as they are filtered out first, but each listed
        // name has to occur exactly once and in this order.
        Assert.Equal(order, roots.Where(order.Contains));
        Assert.True(roots.IndexOf("SceneController") < roots.IndexOf("Contents"), "the world comes after the controller that hides it");
        Assert.NotNull(_game.Window<LoginWindowCtrl>());
        Assert.False(_game.Scene.Contents.activeSelf);
        Assert.False(_game.Scene.Design.activeSelf);
        Assert.False(_game.Scene.FinishingPointTest.activeSelf);
        Assert.False(_game.Scene.FeedImageCreator.gameObject.activeSelf);
        Assert.False(Screen.sleepAllowed);
        Assert.Equal(1f, Time.timeScale);
        // Delegates are equal when their target and method are, so the method named here matches
        // the one that was subscribed earlier.
        Assert.Contains(CameraController.instance!.OnGameEvent, _game.Scene.gameEventListener!.GetInvocationList().Select(d => (Action<GameEvent>)d));
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    public void Standalone_keeps_the_test_finish_and_no_music(bool standalone, bool testFinishOff, bool music)
    {
        // Set before the scene loads, so that the scene is built under the chosen mode.
        __Config.IS_STANDALONE_BUILD = standalone;
        _game.LoadMain();
        Assert.Equal(testFinishOff, !_game.Scene.FinishingPointTest.activeSelf);
        var source = CameraController.instance!.GetComponent<Engine.Audio.AudioSource>()!;
        Assert.Equal(music, source.isPlaying);
        Assert.Equal(music ? R.data!.sounds.BGM : null, source.clip);
    }

    [Fact]
    public void The_back_key_asks_for_the_exit_window_of_the_current_screen_and_a_second_press_resumes()
    {
        _game.LoadMain();
        _game.Host.Input.TapKey(KeyCode.Escape);
        _game.Host.Step();
        Assert.NotNull(ExitWindowCtrl.instance);
        Assert.Equal(ExitWindowCtrl.AppMessage, ExitWindowCtrl.instance.MessageLabel.text);
        _game.Click(ExitWindowCtrl.instance, "ResumeButton");
        _game.Host.Step();

        UIController.instance!.ShowGamePlayWindow();
        _game.Host.Input.TapKey(KeyCode.Escape);
        _game.Host.Step();
        // Kept in a variable because the window is to be checked after it has closed, when the
        // static instance no longer gives it.
        var exit = ExitWindowCtrl.instance!;
        Assert.Equal(ExitWindowCtrl.RaceMessage, exit.MessageLabel.text);
        Assert.Equal(0f, Time.timeScale);
        // the exit window's own back is Resume: the keys never take the rider out of a race
        _game.Host.Input.TapKey(KeyCode.Escape);
        _game.Host.Step();
        Assert.True(exit.IsDestroyed);
        Assert.Equal(1f, Time.timeScale);
        // Enter now has no exit window to act on: it must neither bring one back nor close the
        // race's own window.
        _game.Host.Input.TapKey(KeyCode.Return);
        _game.Host.Step();
        Assert.Null(ExitWindowCtrl.instance);
        Assert.NotNull(GameplayWindowCtrl.instance);
    }

    [Theory]
    [InlineData(Difficulty.BEGINNER, 21f, 26f)]
    [InlineData(Difficulty.INTERMEDIATE, 22f, 27f)]
    [InlineData(Difficulty.EXPERT, 30f, 35f)]
    public void A_difficulty_copies_its_speed_bounds_until_a_host_message_overrides_one(Difficulty difficulty, float min, float max)
    {
        // The six bounds all differ, so copying from the wrong level or swapping minimum and
        // maximum would show.
        _game.LoadMain();
        (__Config.NPC_SPEED_MIN_BEGINNER, __Config.NPC_SPEED_MAX_BEGINNER) = (21f, 26f);
        (__Config.NPC_SPEED_MIN_INTERMEDIATE, __Config.NPC_SPEED_MAX_INTERMEDIATE) = (22f, 27f);
        (__Config.NPC_SPEED_MIN_EXPERT, __Config.NPC_SPEED_MAX_EXPERT) = (30f, 35f);
        _game.Scene.SetDifficultyLevel(difficulty);
        Assert.Equal((difficulty, min, max), (_game.Scene.difficulty, __Config.NPC_SPEED_MIN, __Config.NPC_SPEED_MAX));

        // The message changes the working maximum alone, not the level's own bound. For BEGINNER
        // it goes from 26 to 40, and choosing the level again copies 26 back.
        HostMessageDispatcher.instance.Deliver(MainScene.AppCommunicatorName, "NPCMaxSpeed", "40");
        Assert.Equal(40f, __Config.NPC_SPEED_MAX);
        _game.Scene.SetDifficultyLevel(difficulty);
        Assert.Equal(max, __Config.NPC_SPEED_MAX);

        // An enum can be cast from any number, so a level the controller doesn't know must leave
        // the bounds as the last call set them.
        _game.Scene.SetDifficultyLevel((Difficulty)7);
        Assert.Equal(max, __Config.NPC_SPEED_MAX);
    }

    [Fact]
    public void Game_events_reach_every_listener_in_the_order_they_were_added()
    {
        _game.LoadMain();
        var heard = new List<string>();
        // Each listener marks its entries with its own letter, so the list shows both who heard
        // the event and in which order.
        _game.Scene.gameEventListener += e => heard.Add("a" + e);
        _game.Scene.gameEventListener += e => heard.Add("b" + e);
        _game.Scene.TriggerEvent(GameEvent.START_GAME);
        Assert.Equal(["aSTART_GAME", "bSTART_GAME"], heard);
    }

    [Fact]
    public void The_restart_host_message_returns_to_the_race_mode_window()
    {
        _game.LoadMain();
        // Stops the clock as a paused race does, so that the 1 at the end proves the restart set
        // it running again.
        Time.timeScale = 0f;
        Assert.Equal(HostDelivery.Delivered, HostMessageDispatcher.instance.Deliver("SceneController", "RestartGame", "anything"));
        _game.Host.Step();
        Assert.Null(_game.Window<LoginWindowCtrl>());
        Assert.NotNull(_game.Window<RaceModeSelectionWindowCtrl>());
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Leaving_a_race_during_its_start_wait_or_before_its_reward_window_cancels_them()
    {
        __Config.USER_ID = 0;
        _game.LoadMain();
        _game.Scene.userInfo = new UserInfo { displayName = "Ann" };
        _game.Scene.raceMode = RaceMode.SPRINT;
        _game.Scene.ShowSceneContents(true);
        _game.Scene.StartQuickPlay();
        _game.StepUntil(() => _game.Scene.player is not null, 1f, "the room join");
        // The player exists but the race's start is still pending when Restart comes. Running on
        // for two seconds gives a start that wasn't cancelled the time to show its welcome window.
        _game.Run(1f);
        _game.Scene.Restart();
        _game.Run(2f);
        Assert.Null(_game.Window<WelcomeWindowCtrl>());

        // The same for the end of a race: the restart comes two seconds after the finish, and ten
        // more seconds would bring up a reward window or leaderboard still on its way.
        _game.Scene.OnFinishedRace();
        _game.Run(2f);
        _game.Scene.Restart();
        _game.Run(10f);
        Assert.Null(_game.Window<RewardWindowCtrl>());
        Assert.Null(LeaderboardWindowCtrl.instance);
        Assert.NotNull(_game.Window<RaceModeSelectionWindowCtrl>());
    }

    [Fact]
    public void A_failed_room_join_returns_to_the_race_mode_window_and_says_why()
    {
        _game.LoadMain();
        UIController.instance!.ShowQuickPlayWindow();
        // Raises the failure directly, so the test needs no real room that refuses the join.
        Socket.OnJoinFailed!.Invoke("room full");
        _game.Host.Step();
        Assert.Null(_game.Window<QuickPlayWindowCtrl>());
        Assert.Null(_game.Window<LoginWindowCtrl>());
        Assert.NotNull(_game.Window<RaceModeSelectionWindowCtrl>());
        Assert.Equal(SceneController.JoinFailedPrefix + "room full", MessageWindowCtrl.instance!.Message.text);
        // A second subscriber would handle one failure twice.
        Assert.Single(Socket.OnJoinFailed.GetInvocationList());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(129)]
    public void A_room_name_the_room_client_refuses_is_a_failed_join_with_its_reason(int length)
    {
        _game.LoadMain();
        UIController.instance!.ShowQuickPlayWindow();
        // Gives an empty name or one of 129 characters. It is set before the quick play starts,
        // which is when the name is used.
        __Config.SOCKET_ROOM_ID = new string('7', length);
        _game.Scene.StartQuickPlay();
        _game.Host.Step();
        Assert.NotNull(_game.Window<RaceModeSelectionWindowCtrl>());
        Assert.Equal(SceneController.JoinFailedPrefix + Socket.UnusableRoomName, MessageWindowCtrl.instance!.Message.text);
    }

    [Fact]
    public void A_quick_race_whose_room_still_holds_a_friend_starts_in_a_room_of_its_own()
    {
        __Config.USER_ID = 0;
        _game.LoadMain();
        _game.Scene.userInfo = new UserInfo { displayName = "Ann" };
        _game.Scene.raceMode = RaceMode.SPRINT;
        // a friend who accepted an earlier challenge still sits in this game's room, as its master
        using var friend = new RoomPeer(11);
        friend.Client.JoinOrCreateRoom(__Config.SOCKET_ROOM_ID);
        // The friend's client moves on just when it is serviced, so the wait itself has to pump
        // it. It must be in the room before the game joins, or the room would not be taken yet.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            friend.Service(1f / 30f);
            return friend.Client.InRoom;
        }, TimeSpan.FromSeconds(10)), "the friend should be in the room");

        _game.Scene.StartQuickPlay();
        // Allows two seconds beyond the normal start delay for the join and the move to another
        // room.
        _game.StepUntil(() => _game.Window<WelcomeWindowCtrl>() is not null, SceneController.QuickPlayStartDelay + 2f, "the quick race's start");
        Assert.Equal(__Config.SOCKET_ROOM_ID + "-2", Socket.RoomName);
        Assert.Equal(__Config.SOCKET_ROOM_ID, friend.Client.CurrentRoom?.Name);
    }

    [Fact]
    public void Challenge_polls_repeat_every_2_seconds_even_when_no_reply_comes()
    {
        using var server = new CannedServer(_ => null);
        __Config.SERVER_API_PATH = server.BaseUrl;
        _game.LoadMain();
        _game.Scene.userInfo = new UserInfo { id = 5 };
        _game.Scene.raceMode = RaceMode.SPRINT;
        _game.Scene.StartListenIncomingRequest();

        // Polls fall at 2, 4 and 6 seconds of game time. The checks stand at 1.9, 2.1 and 6.1
        // seconds, so they expect 0, 1 and 3 requests. After the stop, four more seconds must add
        // none.
        _game.Run(1.9f);
        AssertPolls(server, 0);
        _game.Run(0.2f);
        AssertPolls(server, 1);
        _game.Run(4f);
        AssertPolls(server, 3);
        Assert.True(_game.Scene.isListeningIncomingRequest);

        _game.Scene.StopListenIncomingRequest();
        _game.Run(4f);
        AssertPolls(server, 3);
    }

    [Fact]
    public void Polling_without_a_local_user_skips_the_request_and_keeps_polling()
    {
        using var server = new CannedServer(_ => null);
        __Config.SERVER_API_PATH = server.BaseUrl;
        _game.LoadMain();
        _game.Scene.raceMode = RaceMode.SPRINT;
        _game.Scene.StartListenIncomingRequest();
        // Five seconds cover the polls at 2 and 4. The short real sleep then gives a request sent
        // by mistake time to reach the server before the count is taken.
        _game.Run(5f);
        Thread.Sleep(200);
        Assert.Equal(0, server.Count(RequestsPath));
        Assert.True(_game.Scene.isListeningIncomingRequest);
    }

    [Fact]
    public void A_poll_reply_with_requests_stops_the_polling_and_opens_an_invitation_for_each()
    {
        var now = Util.GetEpochTime();
        // The polling path gets two requests from different senders; other calls get an empty
        // object so that they complete.
        using var server = new CannedServer(path => path.StartsWith(RequestsPath, StringComparison.Ordinal)
            ? $"{{\"data\":[{{\"senderID\":3,\"requestedTime\":{now},\"room_Id\":\"r1\"}},{{\"senderID\":11,\"requestedTime\":{now},\"room_Id\":\"r2\"}}]}}"
            : "{\"data\":{}}");
        __Config.SERVER_API_PATH = server.BaseUrl;
        _game.LoadMain();
        _game.Scene.userInfo = new UserInfo { id = 5 };
        _game.Scene.raceMode = RaceMode.SPRINT;
        _game.Scene.StartListenIncomingRequest();
        // Goes just past the first poll at 2 seconds. The reply arrives in real time, so the wait
        // after it watches for the polling to stop, which comes with the reply.
        _game.Run(2.05f);
        _game.WaitFor(() => !_game.Scene.isListeningIncomingRequest, "the poll reply");
        var invitations = new List<ChallengeAcceptWindowCtrl>();
        UIController.instance!.WindowsContainer.GetComponentsInChildren(invitations);
        Assert.Equal(["r1", "r2"], invitations.Select(i => i.roomId));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Leaving_the_app_hands_back_once_the_server_has_heard_the_player_left_or_3_seconds_passed(bool answers, bool fromRewardHome)
    {
        // Without answers, just the SetUserPlaying call stays open; the other calls are still
        // answered, so the wait under test is the one thing held up.
        using var server = new CannedServer(path => path.Contains("SetUserPlaying", StringComparison.Ordinal) && !answers ? null : "{\"data\":{}}");
        __Config.SERVER_API_PATH = server.BaseUrl;
        __Config.USER_ID = 42;
        _game.LoadMain();
        _game.Scene.userInfo = new UserInfo { id = 42 };
        var host = new RecordingActivity();
        HostApp.currentActivity = host;
        try
        {
            // Taken before the click, so the wait is measured from the press, and unscaled, so a
            // stopped game clock doesn't affect it.
            var pressed = _game.Host.World.Clock.unscaledTime;
            if (fromRewardHome)
            {
                var reward = (RewardWindowCtrl)UIController.instance!.ShowWindow(R.data!.sceneUI.RewardWindow);
                // Pressed twice on purpose: an impatient second press must lead to neither a
                // second request nor a second close, as the counts of 1 below check.
                _game.Click(reward, "GoHomeButton");
                _game.Click(reward, "GoHomeButton");
            }
            else
            {
                UIController.instance!.ShowExitWindow(ExitWindowCtrl.Type.EXIT_FROM_APP);
                _game.Click(ExitWindowCtrl.instance!, "ExitButton");
                _game.Click(ExitWindowCtrl.instance!, "ExitButton");
            }
            Assert.Equal(0, host.closes);
            if (answers)
            {
                // a frame every 20 ms of wall time leaves the loopback answer more than 3 s to come
                while (host.closes == 0 && _game.Host.World.Clock.unscaledTime - pressed < SceneController.LeaveReportTimeout + 1)
                {
                    _game.Host.Step(1f / 60f);
                    Thread.Sleep(20);
                }
                Assert.True(_game.Host.World.Clock.unscaledTime - pressed < SceneController.LeaveReportTimeout, "the answer, not the timeout, should end the wait");
            }
            else
            {
                // Stops 0.1 seconds short of the timeout, where the app must still be open, then
                // steps 0.1 seconds past it.
                _game.Run(SceneController.LeaveReportTimeout - 0.1f);
                Assert.Equal(0, host.closes);
                _game.Run(0.2f);
            }
            Assert.Equal(1, host.closes);
            // the request travels in real time, the frames above in game time
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (server.Count("/UserManagement/api/Users/SetUserPlaying/42") == 0 && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(10);
            }
            Assert.Equal(1, server.Count("/UserManagement/api/Users/SetUserPlaying/42"));
            // One more second would show a late second close, for instance from a timeout still
            // running after the answer.
            _game.Run(1f);
            Assert.Equal(1, host.closes);
        }
        finally
        {
            // The current activity is static, so a fresh one takes the place of this test's
            // recorder even when a check fails.
            HostApp.currentActivity = new RecordingActivity();
        }
    }

    [Fact]
    public void The_feed_image_is_read_back_at_750_by_530_from_the_renderers_target()
    {
        _game.LoadMain();
        var backend = new RecordingBackend();
        // Replaces drawing with a recorder, so the calls and their order can be checked without a
        // window.
        Graphics.Backend = backend;
        try
        {
            var creator = _game.Scene.FeedImageCreator;
            var image = _game.Scene.CreateFeedImage();
            Assert.Equal((750, 530, true), (image.width, image.height, image.mipmaps));
            Assert.Equal(1, image.version);
            // Order matters: the canvas goes over what the camera drew, and the read comes last,
            // when the picture is complete.
            Assert.Equal(["camera FeedCamera", "canvas FeedCanvas", "read 0,0 750x530"], backend.calls);
            Assert.Same(creator.renderTexture, backend.readFrom);
            // The recorder writes this colour into the texture it is handed, so finding it here
            // shows that the returned image is the one that was read into.
            Assert.Equal(new Color32(9, 8, 7, 255), image.GetPixel(0, 0));
            Assert.False(creator.gameObject.activeSelf);
        }
        finally
        {
            // Both are static and would otherwise carry over into the next test.
            Graphics.Backend = null;
            RenderTexture.active = null;
        }
    }

    /// <summary>
    /// Waits up to 3 seconds of real time for the expected count, then a little longer so that a
    /// request too many can arrive and fail the exact comparison. With 0 expected the loop ends at
    /// once and the short sleep is the whole wait.
    /// </summary>
    private void AssertPolls(CannedServer server, int expected)
    {
        // the requests travel on other threads; give them a moment to arrive
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(3);
        while (server.Count(RequestsPath) < expected && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }
        Thread.Sleep(50);
        Assert.Equal(expected, server.Count(RequestsPath));
    }

    private sealed class RecordingActivity : IHostActivity
    {
        public int closes;

        public void CloseGame() => closes++;
    }

    private sealed class RecordingBackend : IRenderBackend
    {
        public readonly List<string> calls = new();
        public RenderTexture? readFrom;

        public void RenderCamera(Camera camera) => calls.Add("camera " + camera.name);

        public void RenderCanvas(Canvas canvas) => calls.Add("canvas " + canvas.name);

        /// <summary>
        /// Remembers the source and writes one known pixel at the destination corner, enough to
        /// tell where the read came from and where it went.
        /// </summary>
        public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Texture2D into, int destX, int destY)
        {
            readFrom = source;
            calls.Add($"read {x},{y} {width}x{height}");
            into.SetPixel(destX, destY, new Color32(9, 8, 7, 255));
        }
    }
}
