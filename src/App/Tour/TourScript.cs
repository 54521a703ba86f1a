using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;
using PedalSprint.Game.UI;
using PedalSprint.Game.VR;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.App.Tour;

/// <summary>
/// A look at the Sensors window and a practice round beside the friend's game, then four races as a player rides
/// them, a picture of every screen on the way: the first flat, a challenge to the friend's game, through all three
/// camera views, ending with a shared ride; a second challenge while the friend still sits at that race's
/// leaderboard; the second race in the viewer after the friend challenges back and leaves his own challenge;
/// the third a quick race whose room link the tour cuts, so the race goes on offline; then My rides and a fourth race
/// against an earlier one as a ghost, ending through the exit window. Each step waits for the game to get somewhere on its own clock and then does what a player would do there.
/// </summary>
public sealed class TourScript
{
    /// <summary>The demo account the tour signs in with.</summary>
    public const string TestUser = "3";

    // How long a server may take to answer, seconds.
    private const float ServerWait = 15f;

    // How long the friend's game may take, seconds of the tour's clock: it runs in real time, while the tour's fixed
    // frames can run well ahead of real time on a quiet machine.
    private const float FriendWait = 120f;

    // The demo friend of the test user whom the second challenge invites: no game of the tour plays him.
    private const int SecondFriend = 5;

    // The cut-off race rides slowly, so the room is given up well before its finish.
    private const float OfflineRaceKmh = 10f;

    private readonly TourDriver _driver;
    private readonly FeedPicture _feed;
    private readonly FriendProcess _friend;
    private readonly UdpRelay? _roomLink;
    private readonly System.Diagnostics.Stopwatch _challengedBack = new();

    /// <param name="roomLink">The relay the game reaches its room server through; null when rooms are served in-process.</param>
    public TourScript(TourDriver driver, FeedPicture feed, FriendProcess friend, UdpRelay? roomLink)
    {
        _driver = driver;
        _feed = feed;
        _friend = friend;
        _roomLink = roomLink;
    }

    public IEnumerable<TourStep> Steps()
    {
        yield return TourStep.For(0.5f);
        yield return TourStep.Shot("loading");

        LoginWindowCtrl? login = null;
        yield return TourStep.Until(() => (login = TourDriver.Window<LoginWindowCtrl>()) is { InputContainer.activeSelf: true }, "the login window");
        yield return TourStep.For(0.5f);
        yield return TourStep.Shot("login");
        _driver.ClickField(login!, "NameInputField");
        yield return TourStep.Frames(1);
        _driver.Type(TestUser);
        yield return TourStep.Frames(1);
        foreach (var step in SignInThroughRetry(login!))
        {
            yield return step;
        }
        yield return TourStep.Until(() => login!.WelcomeText.text.StartsWith(LoginWindowCtrl.WelcomePrefix, StringComparison.Ordinal), "the server to greet the test user", ServerWait);
        yield return TourStep.Shot("login-welcome");

        foreach (var step in Sensors())
        {
            yield return step;
        }
        foreach (var step in Practice())
        {
            yield return step;
        }

        foreach (var step in EntryWindows(vr: false, jersey: "Jersey2", shots: true, friendChallenges: false))
        {
            yield return step;
        }
        foreach (var step in ChallengeTheFriend())
        {
            yield return step;
        }
        yield return TourStep.Until(() => TourDriver.Window<WelcomeWindowCtrl>() is not null, "the welcome window");
        yield return TourStep.For(0.5f);
        yield return TourStep.Shot("welcome");
        yield return TourStep.Until(() => TourDriver.Window<CountDownWindowCtrl>() is not null, "the count-down");
        yield return TourStep.For(2.5f);
        yield return TourStep.Shot("count-down");

        GameplayWindowCtrl? hud = null;
        yield return TourStep.Until(() => (hud = TourDriver.Window<GameplayWindowCtrl>()) is not null, "the race");
        yield return TourStep.For(3f);
        yield return TourStep.WorldShot("race-follow-view");
        string[] views = ["race-first-person-view", "race-side-view"];
        foreach (var view in views)
        {
            _driver.Click(hud!, "ChangeViewButton");
            yield return TourStep.For(1.5f);
            yield return TourStep.WorldShot(view);
        }
        _driver.Click(hud!, "ChangeViewButton");
        foreach (var step in RacePlace())
        {
            yield return step;
        }
        foreach (var step in Drafting(hud!))
        {
            yield return step;
        }

        foreach (var step in Finish("finish", "reward"))
        {
            yield return step;
        }

        LeaderboardWindowCtrl? board = null;
        yield return TourStep.Until(() => (board = TourDriver.Window<LeaderboardWindowCtrl>()) is not null, "the leaderboard");
        yield return TourStep.For(1f);
        yield return TourStep.Shot("leaderboard");
        _driver.Click(board!, "ShareAsFeedButton");
        yield return TourStep.Until(() => ShareOutcome() is not null, "the share's outcome", ServerWait);
        yield return TourStep.Shot("feed-shared");
        if (ShareOutcome() != LeaderboardWindowCtrl.FeedShared)
        {
            throw new TourException("tour: the server did not take the shared ride");
        }
        _feed.Fetch();
        yield return TourStep.Until(() => _feed.Done, "the shared picture from the server", ServerWait);
        _feed.Save();

        // Race again, in the viewer this time.
        yield return TourStep.Until(() => PleaseWaitPanelCtrl.instance is null && TourDriver.Window<NotificationPanelCtrl>() is null, "the share's message to close");
        _driver.Click(board!, "NextButton");
        foreach (var step in SecondChallenge())
        {
            yield return step;
        }
        foreach (var step in EntryWindows(vr: true, jersey: "Jersey3", shots: false, friendChallenges: true))
        {
            yield return step;
        }
        foreach (var step in AnswerTheFriend())
        {
            yield return step;
        }
        yield return TourStep.Until(() => TourDriver.Window<HeadsetWindowCtrl>() is not null, "the headset window");
        yield return TourStep.For(1f);
        yield return TourStep.Shot("headset");
        yield return TourStep.Until(() => VRController.instance is { isOnVRMode: true } && TourDriver.Window<GameplayWindowCtrl>() is not null, "the race in the viewer", 60f);
        yield return TourStep.For(3f);
        yield return TourStep.WorldShot("vr-view");

        foreach (var step in Finish("finish-after-vr", null))
        {
            yield return step;
        }

        // And once more, losing the room on the way.
        yield return TourStep.Until(() => (board = TourDriver.Window<LeaderboardWindowCtrl>()) is not null, "the second leaderboard");
        yield return TourStep.For(1f);
        _driver.Click(board!, "NextButton");
        foreach (var step in OfflineRace())
        {
            yield return step;
        }
        yield return TourStep.Until(() => (board = TourDriver.Window<LeaderboardWindowCtrl>()) is not null, "the leaderboard of the offline race");
        yield return TourStep.For(1f);
        foreach (var step in MyRidesAndGhostRace(board!))
        {
            yield return step;
        }
        yield return TourStep.Until(() => (board = TourDriver.Window<LeaderboardWindowCtrl>()) is not null, "the leaderboard of the ghost race");
        yield return TourStep.For(1f);
        _driver.Click(board!, "ExitButton");
        ExitWindowCtrl? exit = null;
        yield return TourStep.Until(() => (exit = TourDriver.Window<ExitWindowCtrl>()) is not null, "the exit window");
        yield return TourStep.Frames(2);
        yield return TourStep.Shot("exit");
        _driver.Click(exit!, "ExitButton");
    }

    /// <summary>A computer rider held two and a half metres ahead in the rider's lane until the HUD says the rider is drafting.</summary>
    private static IEnumerable<TourStep> Drafting(GameplayWindowCtrl hud)
    {
        const float Gap = 2.5f;
        var ahead = SceneController.instance?.opponentPlayers.Values.FirstOrDefault(r => r.isNPC) ?? throw new TourException("tour: no computer rider to draft behind");
        var held = 0;
        yield return TourStep.Until(() =>
        {
            if (SceneController.instance?.player is { } me)
            {
                // where it is seen and where the race counts it, both on the rider's wheel
                ahead.transform.position = me.transform.position + me.transform.forward * Gap;
                ahead.transform.rotation = me.transform.rotation;
                (ahead.distance, ahead.speed) = (me.distance + Gap, me.speed);
                ahead.SetAlignPosition(me.currentAlignPosition);
            }
            // a second in the wheel, so the camera has settled behind both
            return hud.DraftingSign!.activeSelf && ++held > 30;
        }, "the drafting sign");
        yield return TourStep.WorldShot("drafting");
    }

    /// <summary>
    /// My rides with the tour's own rides, the offline race's chart over distance, then a quick race against the race ridden in
    /// the viewer (at one speed all the way), its ghost beside the rider; it ends at the ghost race's reward window.
    /// </summary>
    private IEnumerable<TourStep> MyRidesAndGhostRace(LeaderboardWindowCtrl board)
    {
        _driver.Click(board, "NextButton");
        RaceModeSelectionWindowCtrl? mode = null;
        yield return TourStep.Until(() => (mode = TourDriver.Window<RaceModeSelectionWindowCtrl>()) is not null, "the race-mode window before My rides");
        _driver.Click(mode!, "MyRidesButton");
        MyRidesWindowCtrl? rides = null;
        yield return TourStep.Until(() => (rides = TourDriver.Window<MyRidesWindowCtrl>()) is { rides.Count: > 2 }, "My rides with the tour's rides");
        yield return TourStep.For(0.5f);
        yield return TourStep.Shot("my-rides");

        // newest first: the offline race (slow while the room was lost), shown at once; its speed over distance
        _driver.Click(rides!, "AxisButton");
        yield return TourStep.For(0.5f);
        yield return TourStep.Shot("ride-chart");

        // then the race in the viewer, to race again
        var rows = new List<MyRidesWindowListItemCtrl>();
        rides!.ContentList.GetComponentsInChildren(rows);

        _driver.Click(rows[1].gameObject.GetComponent<Button>()!);
        yield return TourStep.For(0.3f);
        _driver.Click(rides!, "RaceButton");
        VRSelectionWindowCtrl? viewer = null;
        yield return TourStep.Until(() => (viewer = TourDriver.Window<VRSelectionWindowCtrl>()) is not null, "the VR choice of the ghost race");
        _driver.Click(viewer!, "OtherButton");
        JerseySelectionWindowCtrl? jerseys = null;
        yield return TourStep.Until(() => (jerseys = TourDriver.Window<JerseySelectionWindowCtrl>()) is not null, "the jersey window of the ghost race");
        _driver.Click(jerseys!, "Jersey3");
        QuickPlayWindowCtrl? quick = null;
        yield return TourStep.Until(() => (quick = TourDriver.Window<QuickPlayWindowCtrl>()) is not null, "the quick-play window of the ghost race");
        yield return TourStep.For(0.5f);
        _driver.Click(quick!, "QuickPlayButton");
        yield return TourStep.Until(() => TourDriver.Window<GameplayWindowCtrl>() is not null && NPCController.instance?.ghost is not null, "the ghost race");
        yield return TourStep.For(4f);
        yield return TourStep.WorldShot("ghost-race");
        foreach (var step in Finish(null, null))
        {
            yield return step;
        }
    }

    /// <summary>The Sensors window from the race-mode window, with what its search finds, and back.</summary>
    private IEnumerable<TourStep> Sensors()
    {
        RaceModeSelectionWindowCtrl? mode = null;
        yield return TourStep.Until(() => (mode = TourDriver.Window<RaceModeSelectionWindowCtrl>()) is not null, "the race-mode window");
        _driver.Click(mode!, "SensorsButton");
        SensorsWindowCtrl? sensors = null;
        yield return TourStep.Until(() => (sensors = TourDriver.Window<SensorsWindowCtrl>()) is not null && sensors.StatusText.text != SensorsWindowCtrl.Searching,
            "the sensor search", ServerWait);
        yield return TourStep.For(0.5f);
        yield return TourStep.Shot("sensors");
        _driver.Click(sensors!, "BackButton");
    }

    /// <summary>
    /// A quick race whose room link goes once it is under way: the HUD says the connection is lost, then that the
    /// race goes on offline, and the race ends as any other.
    /// </summary>
    private IEnumerable<TourStep> OfflineRace()
    {
        // the friend's challenge would open again over these windows while the server still offers it
        yield return TourStep.Until(() => _challengedBack.Elapsed.TotalSeconds > __Config.REQUEST_EXPIRE_TIME + 2, "the friend's challenge to expire", 60f);
        foreach (var step in EntryWindows(vr: false, jersey: "Jersey1", shots: false, friendChallenges: false))
        {
            yield return step;
        }
        yield return TourStep.For(0.5f);
        _driver.Click(TourDriver.Window<QuickPlayWindowCtrl>()!, "QuickPlayButton");
        yield return TourStep.Until(() => TourDriver.Window<CountDownWindowCtrl>() is not null, "the count-down of the offline race");
        var link = _roomLink ?? throw new TourException("tour: the room link can only be cut on a room server (leave out --api, or give --rooms)");
        var ride = SpeedSensorReceiver.instance?.Sensor as SimulatedSpeedSensor;
        var kmh = ride?.speed ?? TourRunner.RideKmh;
        ride?.speed = OfflineRaceKmh;
        GameplayWindowCtrl? hud = null;
        yield return TourStep.Until(() => (hud = TourDriver.Window<GameplayWindowCtrl>()) is not null, "the offline race");
        link.Cut = true;
        yield return TourStep.Until(() => hud!.ConnectionBanner.activeSelf && hud.ConnectionText.text == GameplayWindowCtrl.ReconnectingText,
            "the HUD to say the connection is lost");
        yield return TourStep.For(1f);
        yield return TourStep.WorldShot("race-reconnecting");
        yield return TourStep.Until(() => hud!.ConnectionText.text == GameplayWindowCtrl.OfflineText, "the room to be given up", 60f);
        yield return TourStep.For(1f);
        yield return TourStep.WorldShot("race-offline");
        link.Cut = false;
        ride?.speed = kmh;

        foreach (var step in Finish(null, null))
        {
            yield return step;
        }
    }

    /// <summary>Practice on the velodrome beside the friend, to the end of a round, then back to the race-mode window.</summary>
    private IEnumerable<TourStep> Practice()
    {
        RaceModeSelectionWindowCtrl? mode = null;
        yield return TourStep.Until(() => (mode = TourDriver.Window<RaceModeSelectionWindowCtrl>()) is not null, "the race-mode window");
        _driver.Click(mode!, "PracticeButton");
        SelectTrackWindowCtrl? tracks = null;
        yield return TourStep.Until(() => (tracks = TourDriver.Window<SelectTrackWindowCtrl>()) is not null, "the track list");
        yield return TourStep.For(0.5f);
        yield return TourStep.Shot("track-select");

        _friend.Send(FriendProcess.PractiseNow);
        _driver.Click(tracks!, "SelectTrackWindowListItem");
        PracticeGameplayWindowCtrl? hud = null;
        yield return TourStep.Until(() => (hud = PracticeGameplayWindowCtrl.instance) is { riders.Count: 2 } && hud.riders.TrueForAll(r => r.isPlaced),
            "the two riders on the track", FriendWait);
        yield return TourStep.For(2.5f);
        yield return TourStep.Shot("practice");
        yield return TourStep.Until(() => TourDriver.Window<NotificationPanelCtrl>() is not null, "the end of the first round", 120f);
        yield return TourStep.For(0.6f);
        yield return TourStep.Shot("practice-round");

        _driver.Click(hud!, "BackButton");
        ExitWindowCtrl? exit = null;
        yield return TourStep.Until(() => (exit = TourDriver.Window<ExitWindowCtrl>()) is not null, "the exit window");
        _driver.Click(exit!, "ExitButton");
        yield return TourStep.Until(() => (tracks = TourDriver.Window<SelectTrackWindowCtrl>()) is not null, "the track list again");
        _friend.Send(FriendProcess.LeaveNow);
        _driver.Click(tracks!, "BackButton");
    }

    /// <summary>What the game says of the share: in the wait panel, or in a notification once the panel has gone.</summary>
    private static string? ShareOutcome()
    {
        var text = PleaseWaitPanelCtrl.instance?.MessageText.text ?? TourDriver.Window<NotificationPanelCtrl>()?.MessageText.text;
        return text is LeaderboardWindowCtrl.FeedShared or LeaderboardWindowCtrl.FeedNotShared ? text : null;
    }

    /// <summary>Race mode, the viewer choice and a jersey, up to the quick-play window.</summary>
    private IEnumerable<TourStep> EntryWindows(bool vr, string jersey, bool shots, bool friendChallenges)
    {
        RaceModeSelectionWindowCtrl? mode = null;
        yield return TourStep.Until(() => (mode = TourDriver.Window<RaceModeSelectionWindowCtrl>()) is not null, "the race-mode window");
        if (shots)
        {
            yield return TourStep.For(0.5f);
            yield return TourStep.Shot("race-mode");
        }
        _driver.Click(mode!, "SprintButton");
        if (friendChallenges)
        {
            // polling is on from here: the friend may challenge back
            _friend.Send(FriendProcess.ChallengeNow);
            _challengedBack.Restart();
        }

        VRSelectionWindowCtrl? viewer = null;
        yield return TourStep.Until(() => (viewer = TourDriver.Window<VRSelectionWindowCtrl>()) is not null, "the VR choice");
        if (shots)
        {
            yield return TourStep.For(0.5f);
            yield return TourStep.Shot("vr-choice");
        }
        _driver.Click(viewer!, vr ? "VRButton" : "OtherButton");

        JerseySelectionWindowCtrl? jerseys = null;
        yield return TourStep.Until(() => (jerseys = TourDriver.Window<JerseySelectionWindowCtrl>()) is not null, "the jersey window");
        if (shots)
        {
            yield return TourStep.For(0.5f);
            yield return TourStep.Shot("jersey");
        }
        _driver.Click(jerseys!, jersey);

        yield return TourStep.Until(() => TourDriver.Window<QuickPlayWindowCtrl>() is not null, "the quick-play window");
        if (shots)
        {
            yield return TourStep.For(0.5f);
            yield return TourStep.Shot("quick-play");
        }
    }

    /// <summary>Challenges the friend's game from the quick-play window and starts the race once the friend has joined.</summary>
    private IEnumerable<TourStep> ChallengeTheFriend()
    {
        _driver.Click(TourDriver.Window<QuickPlayWindowCtrl>()!, "ChallengeButton");
        ChallengeRequestWindowCtrl? request = null;
        Button? friendRow = null;
        yield return TourStep.Until(() => (request = TourDriver.Window<ChallengeRequestWindowCtrl>()) is not null
            && (friendRow = FriendRow(request)) is not null, "the friends list", ServerWait);
        // the friend is further down the list: scroll until the whole row shows
        var viewport = request!.ContentList.transform.parent!.gameObject.GetComponent<RectTransform>()!;
        for (var turns = 0; !Inside(friendRow!, viewport) && turns < 20; turns++)
        {
            _driver.ScrollOver(viewport, -1f);
            yield return TourStep.Frames(1);
        }
        yield return TourStep.For(0.5f);
        _driver.Click(friendRow!);
        yield return TourStep.For(0.3f);
        yield return TourStep.Shot("challenge-request");
        _driver.Click(request!, "ChallengeButton");

        WaitingPlayersWindowCtrl? waiting = null;
        yield return TourStep.Until(() => (waiting = TourDriver.Window<WaitingPlayersWindowCtrl>()) is { listItemMap.Count: 2 }, "the waiting riders", ServerWait);
        yield return TourStep.For(0.4f);
        yield return TourStep.Shot("waiting-players");
        yield return TourStep.Until(() => waiting!.listItemMap.Values.All(r => r.status == WaitingPlayersWindowListItemCtrl.Status.JOINED), "the friend to join",
            FriendWait);
        yield return TourStep.For(1f);
        _driver.Click(waiting!, "StartButton");
    }

    /// <summary>The friend challenges back; the rider accepts, the friend leaves, and the rider rides a quick race instead.</summary>
    private IEnumerable<TourStep> AnswerTheFriend()
    {
        QuickPlayWindowCtrl? quick = null;
        yield return TourStep.Until(() => (quick = TourDriver.Window<QuickPlayWindowCtrl>()) is not null, "the quick-play window");
        ChallengeAcceptWindowCtrl? invitation = null;
        yield return TourStep.Until(() => (invitation = ChallengeAcceptWindowCtrl.instance) is not null, "the friend's challenge", FriendWait);
        yield return TourStep.For(1.5f);
        yield return TourStep.Shot("challenge-accept");
        foreach (var step in FriendLeaves(invitation!))
        {
            yield return step;
        }
        yield return TourStep.Until(() => (quick = TourDriver.Window<QuickPlayWindowCtrl>()) is not null, "the quick-play window again");
        yield return TourStep.Frames(2);
        _driver.Click(quick!, "QuickPlayButton");
    }

    /// <summary>
    /// While the friend still sits at the leaderboard of the first room, a second challenge (to a friend with no game
    /// running) leads a room of its own, Start and all; then back to the race-mode window.
    /// </summary>
    private IEnumerable<TourStep> SecondChallenge()
    {
        foreach (var step in EntryWindows(vr: false, jersey: "Jersey2", shots: false, friendChallenges: false))
        {
            yield return step;
        }
        _driver.Click(TourDriver.Window<QuickPlayWindowCtrl>()!, "ChallengeButton");
        ChallengeRequestWindowCtrl? request = null;
        Button? row = null;
        yield return TourStep.Until(() => (request = TourDriver.Window<ChallengeRequestWindowCtrl>()) is not null
            && (row = Row(request, SecondFriend)) is not null, "the friends list for the second challenge", ServerWait);
        _driver.Click(row!);
        yield return TourStep.Frames(1);
        _driver.Click(request!, "ChallengeButton");
        WaitingPlayersWindowCtrl? waiting = null;
        yield return TourStep.Until(() => (waiting = TourDriver.Window<WaitingPlayersWindowCtrl>()) is { listItemMap.Count: 2 } && waiting.StartButton.activeSelf,
            "the second challenge's waiting riders", ServerWait);
        yield return TourStep.For(0.6f);
        yield return TourStep.Shot("second-challenge");
        _driver.Click(waiting!, "BackButton");
        yield return TourStep.Until(() => (request = TourDriver.Window<ChallengeRequestWindowCtrl>()) is not null, "the friends list again");
        _driver.Click(request!, "BackButton");
        QuickPlayWindowCtrl? quick = null;
        yield return TourStep.Until(() => (quick = TourDriver.Window<QuickPlayWindowCtrl>()) is not null, "the quick-play window after the second challenge");
        _driver.Click(quick!, "BackButton");
        JerseySelectionWindowCtrl? jerseys = null;
        yield return TourStep.Until(() => (jerseys = TourDriver.Window<JerseySelectionWindowCtrl>()) is not null, "the jersey window on the way back");
        _driver.Click(jerseys!, "BackButton");
    }

    /// <summary>The rider accepts the friend's challenge back; the friend leaves it, and the waiting window says so.</summary>
    private IEnumerable<TourStep> FriendLeaves(ChallengeAcceptWindowCtrl invitation)
    {
        _driver.Click(invitation, "AcceptButton");
        WaitingPlayersWindowCtrl? waiting = null;
        yield return TourStep.Until(() => (waiting = TourDriver.Window<WaitingPlayersWindowCtrl>()) is { listItemMap.Count: 2 }, "the friend's waiting riders", ServerWait);
        _friend.Send(FriendProcess.LeaveNow);
        yield return TourStep.Until(() => waiting!.isOver, "the friend to leave", FriendWait);
        yield return TourStep.For(0.6f);
        yield return TourStep.Shot("friend-left");
        _driver.Click(waiting!, "BackButton");
    }

    private static bool Inside(Component element, RectTransform area)
    {
        var (inner, outer) = (element.gameObject.GetComponent<RectTransform>()!.canvasRect, area.canvasRect);
        return inner.y >= outer.y && inner.yMax <= outer.yMax;
    }

    /// <summary>The friend's row of the challenge list, once the friends have arrived.</summary>
    private static Button? FriendRow(ChallengeRequestWindowCtrl window) =>
        Row(window, int.Parse(FriendScript.FriendUser, System.Globalization.CultureInfo.InvariantCulture));

    private static Button? Row(ChallengeRequestWindowCtrl window, int userId)
    {
        foreach (var child in window.ContentList.transform.children)
        {
            if (child.gameObject.GetComponent<ChallengeRequestWindowListItemCtrl>() is { userInfo.id: var id } row && id == userId)
            {
                return row.gameObject.GetComponentInChildren<Button>();
            }
        }
        return null;
    }

    /// <summary>
    /// Enter with the server out of reach: the login says so and offers Retry, which signs in once the server is
    /// back. The game's server address is pointed at a port nobody listens on for the first attempt.
    /// </summary>
    private IEnumerable<TourStep> SignInThroughRetry(LoginWindowCtrl login)
    {
        var server = __Config.SERVER_API_PATH;
        using (var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            closed.Start();
            __Config.SERVER_API_PATH = "http://127.0.0.1:" + ((System.Net.IPEndPoint)closed.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        _driver.Click(login, "EnterButton");
        yield return TourStep.Until(() => login.RetryButton.activeSelf, "the login to say the server cannot be reached", ServerWait);
        yield return TourStep.For(0.5f);
        yield return TourStep.Shot("login-retry");
        __Config.SERVER_API_PATH = server;
        _driver.Click(login, "RetryButton");
    }

    /// <summary>Back in the follow view, the HUD's place under its values once the riders have spread out.</summary>
    private static IEnumerable<TourStep> RacePlace()
    {
        yield return TourStep.Until(() => GameplayWindowCtrl.instance is { PlacePanel.activeSelf: true }, "the rider's place on the HUD");
        yield return TourStep.For(4f);
        yield return TourStep.WorldShot("race-place");
    }

    /// <summary>Rides to the finishing point, then the reward window.</summary>
    private static IEnumerable<TourStep> Finish(string? finishShot, string? rewardShot)
    {
        yield return TourStep.Until(() => SceneController.instance?.player is { finishTime: not BicycleCtrl.NotFinished }, "the rider to finish", 300f);
        if (finishShot is not null)
        {
            yield return TourStep.For(1.5f);
            yield return TourStep.WorldShot(finishShot);
        }
        yield return TourStep.Until(() => TourDriver.Window<RewardWindowCtrl>() is not null, "the reward window");
        if (rewardShot is not null)
        {
            yield return TourStep.For(1f);
            yield return TourStep.Shot(rewardShot);
        }
    }
}
