/*
 * Plays the challenge flow through its windows: picking friends, waiting for them, and answering
 * an invitation. The game under test is one rider signed in by SignIn; the others are RoomPeer
 * clients that sit in the same rooms, and requests between riders go through a real REST server
 * or, for odd replies, a canned one. Two clocks matter. Timers in the game advance when the
 * harness steps it, while server and room replies take real time, so tests mix Run, WaitFor, Pump
 * and short sleeps. Peers move only while Pump services them.
 */
using System.Text;
using System.Text.Json.Nodes;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Scene;
using PedalSprint.Game.Tests.Flow;
using PedalSprint.Game.Tests.Online;
using PedalSprint.Game.UI;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Protocol;
using Status = PedalSprint.Game.UI.WaitingPlayersWindowListItemCtrl.Status;

namespace PedalSprint.Game.Tests.UI;

/// <summary>The challenge windows against the real REST server and the game's own room service.</summary>
public sealed class ChallengeWindowTests : IAsyncLifetime
{
    /// <summary>
    /// Game time per frame, a thirtieth of a second. Timed checks leave margins wider than this,
    /// since a run ends on a whole frame.
    /// </summary>
    private const float Dt = 1f / 30f;

    private readonly GameHarness _game = new();
    /// <summary>
    /// Host adds each peer here, so DisposeAsync can close them even when a test fails halfway.
    /// </summary>
    private readonly List<RoomPeer> _peers = new();
    private readonly HttpClient _http = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before each test, so the tests can use it
    /// without a null check.
    /// </summary>
    private ApiFixture _api = null!;

    public async Task InitializeAsync() => _api = await ApiFixture.StartAsync();

    /// <summary>
    /// The clients leave before the server they talk to is stopped.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var peer in _peers)
        {
            peer.Dispose();
        }
        _game.Dispose();
        _http.Dispose();
        await _api.DisposeAsync();
    }

    private static UIController Ui => UIController.instance!;

    [Fact]
    public async Task Every_friend_playing_leaves_the_message_and_an_empty_list()
    {
        foreach (var friend in new[] { 3, 11, 8 })
        {
            // These three are rider 5's friends. They are marked as playing before the sign-in, so
            // the list has nobody left to offer when it is fetched.
            await _api.Users.SetPlayingAsync(friend, true);
        }
        SignIn(5);
        Ui.ShowChallengeRequestWindow();
        var window = _game.Open<ChallengeRequestWindowCtrl>();
        _game.WaitFor(() => window.MessageLabel.text == ChallengeRequestWindowCtrl.NoFriends, "the friends list");
        Assert.True(window.MessageLabel.gameObject.activeSelf);
        Assert.Equal(0f, window.ContentList.sizeDelta.Y);
        Assert.Empty(Rows(window));
    }

    [Fact]
    public void Ticking_friends_gates_the_challenge_button_and_nothing_ticked_sends_nothing()
    {
        SignIn(5);
        Ui.ShowChallengeRequestWindow();
        var window = _game.Open<ChallengeRequestWindowCtrl>();
        _game.WaitFor(() => Rows(window).Count == 3, "three friends");
        // Each row adds 100 to the height of the list, so three friends make 300.
        Assert.Equal(300f, window.ContentList.sizeDelta.Y);
        Assert.False(window.MessageLabel.gameObject.activeSelf);
        Assert.Equal(["Anna Berg", "Sam Okafor", "Tom Baker"], Rows(window).Select(r => r.PlayerName.text).Order());
        Assert.False(window.ChallengeButton.interactable);
        Assert.All(Rows(window), r => Assert.False(r.ToggleTick.activeSelf));

        var (first, second) = (Rows(window)[0], Rows(window)[1]);
        Click(first);
        Click(second);
        Assert.True(window.ChallengeButton.interactable, "two ticked friends can be challenged");
        Assert.True(first.ToggleTick.activeSelf);
        // Unticking one friend leaves the other ticked, so the button stays usable until the
        // second click empties the selection.
        Click(first);
        Assert.True(window.ChallengeButton.interactable);
        Click(second);
        Assert.False(window.ChallengeButton.interactable, "with nobody ticked there is nobody to challenge");

        // Calls the handler itself, since the disabled button would swallow a click. This checks
        // that the handler also refuses an empty selection.
        window.OnClickChallengeButton();
        // Three seconds give a wrongly sent request or room join time to show up before the checks
        // look for it.
        _game.Run(3f, Dt);
        Assert.False(Socket.InRoom, "no room is joined for nobody");
        Assert.False(window.ChallengeButton.interactable);
        Assert.NotNull(_game.Window<ChallengeRequestWindowCtrl>());
        foreach (var friend in new[] { 3, 8, 11 })
        {
            Assert.Empty(Requests(friend));
        }
    }

    [Fact]
    public void Friend_pictures_follow_the_setting_in_the_request_rows_but_not_in_the_invitation()
    {
        __Config.DOWNLOAD_IMG_IN_CHALLENGE_WINDOW = false;
        SignIn(5);
        Ui.ShowChallengeRequestWindow();
        var window = _game.Open<ChallengeRequestWindowCtrl>();
        _game.WaitFor(() => Rows(window).Count == 3, "three friends");
        _game.Run(1f, Dt);
        // A download finishes in real time, not game time. The frames before the sleep would start
        // one and those after it would show it, so an unchanged picture means that none was
        // loaded.
        Thread.Sleep(300);
        _game.Run(0.5f, Dt);
        Assert.All(Rows(window), r => Assert.Same(UiTextures.Avatar, r.PlayerThumb.texture));

        var accept = Ui.ShowChallengeAcceptWindow(3, "room-pictures");
        // The setting is still off here, yet the invitation loads its picture: it governs the rows
        // of the friend list only.
        _game.WaitFor(() => accept.PlayerThumb.texture != UiTextures.Avatar, "the challenger's picture");
        Assert.Equal("Anna Berg", accept.PlayerName.text);
    }

    [Fact]
    public void Challenging_joins_the_room_as_master_and_the_waiting_rows_follow_joins_and_expiry()
    {
        // the setting leaves the friend list without pictures; the waiting rows still load theirs
        __Config.DOWNLOAD_IMG_IN_CHALLENGE_WINDOW = false;
        SignIn(5);
        _game.Scene.StartListenIncomingRequest();
        Ui.ShowChallengeRequestWindow();
        var window = _game.Open<ChallengeRequestWindowCtrl>();
        _game.WaitFor(() => Rows(window).Count == 3, "three friends");
        // Tom (11) and Anna (3) are challenged and Sam (8) is left out, so the later lists also
        // show that an unticked friend is not invited.
        foreach (var row in Rows(window).Where(r => r.userInfo!.id is 3 or 11))
        {
            row.OnClickThis();
        }
        _game.Click(window, "ChallengeButton");
        Assert.False(_game.Scene.isListeningIncomingRequest, "a challenger takes no requests while it waits");
        _game.WaitFor(() => _game.Window<WaitingPlayersWindowCtrl>() is not null, "the waiting window");
        Assert.True(window.IsDestroyed);
        Assert.True(Socket.IsMasterClient);
        Assert.Equal(5, Socket.GetMasterUser());
        // The waiting list names the invited friends without the challenger, who gets a row of his
        // own in the window.
        Assert.Equal([3, 11], Socket.GetWaitingUsersList().Order());
        _game.WaitFor(() => Requests(3).Count == 1 && Requests(11).Count == 1, "both requests stored");
        // The stored request must name the room the challenger sits in, or the friend would accept
        // into another one.
        Assert.Equal(__Config.SOCKET_ROOM_ID, Requests(11)[0]!["room_Id"]!.GetValue<string>());

        var waiting = _game.Open<WaitingPlayersWindowCtrl>();
        // The expiry runs from the opening of the window. This time is read just after it, which
        // the margins of the checks below allow for.
        var opened = _game.Time;
        _game.WaitFor(() => waiting.listItemMap.Count == 3, "three rows");
        Assert.True(waiting.StartButton.activeSelf);
        Assert.Equal(300f, waiting.ContentList.sizeDelta.Y);
        Assert.Equal("Marco Rossi(You)", waiting.listItemMap[5].PlayerName.text);
        Assert.Equal("Tom Baker", waiting.listItemMap[11].PlayerName.text);
        _game.WaitFor(() => waiting.listItemMap.Values.All(r => r.PlayerThumb.texture != UiTextures.Avatar), "the riders' pictures");
        // The challenger announces himself like the others, so his row turns to joined only after
        // his own event has come back from the room.
        _game.WaitFor(() => Socket.GetJoinedUsersList().SequenceEqual([5]), "the challenger's own JOIN_USER");
        Assert.Equal(Status.JOINED, waiting.listItemMap[5].status);
        Assert.Equal(Status.WAITING, waiting.listItemMap[11].status);
        Assert.Equal(WaitingPlayersWindowListItemCtrl.WaitingText, waiting.listItemMap[11].StatusLabel.text);

        // 11 joins before the expiry, 3 after it
        var tom = Join(11);
        Pump(() => Socket.GetJoinedUsersList().Contains(11), tom);
        // The joined list changes with the event, but the row need not follow in the same frame. A
        // little over three seconds lets the window look at the list again.
        _game.Run(3.1f, Dt);
        Assert.Equal(Status.JOINED, waiting.listItemMap[11].status);
        RunUntil(opened + __Config.REQUEST_EXPIRE_TIME - 0.5);
        Assert.Equal(Status.WAITING, waiting.listItemMap[3].status);
        RunUntil(opened + __Config.REQUEST_EXPIRE_TIME + 0.2);
        Assert.Equal(WaitingPlayersWindowListItemCtrl.RejectedText, waiting.listItemMap[3].StatusLabel.text);
        // One more round of the window's own watching must leave all three as they are: the riders
        // who joined are untouched by the expiry, and the rejected one does not fall back to
        // waiting.
        RunUntil(opened + __Config.REQUEST_EXPIRE_TIME + WaitingPlayersWindowCtrl.WatchInterval + 0.1);
        Assert.Equal((Status.JOINED, Status.JOINED, Status.REJECTED),
            (waiting.listItemMap[5].status, waiting.listItemMap[11].status, waiting.listItemMap[3].status));
        // A rejection by expiry is not final: a friend who joins late is still taken in.
        var anna = Join(3);
        Pump(() => Socket.GetJoinedUsersList().Contains(3), anna);
        _game.Run(3.1f, Dt);
        Assert.Equal(Status.JOINED, waiting.listItemMap[3].status);

        // Start sends the joined ids; a second start from the master is ignored by the game
        var started = new List<List<int>>();
        Socket.OnStartGame += started.Add;
        _game.Click(waiting, "StartButton");
        _game.WaitFor(() => started.Count == 1, "START_GAME");
        // The ids come in the order of joining, 3 last because he joined after the expiry.
        Assert.Equal([5, 11, 3], started[0]);
        _game.Host.Step(Dt);
        Assert.Null(_game.Window<WaitingPlayersWindowCtrl>());
        Assert.NotNull(_game.Window<WelcomeWindowCtrl>());
        // The master raises the event again. The listener hears it, which proves that it arrived,
        // but the game must neither open a second welcome window nor start a second countdown.
        Socket.TriggerEvent(Socket.EventCode.START_GAME, null);
        _game.WaitFor(() => started.Count == 2, "the second START_GAME");
        _game.Run(3f, Dt);
        var welcomes = new List<WelcomeWindowCtrl>();
        Ui.WindowsContainer.GetComponentsInChildren(welcomes);
        Assert.Empty(welcomes);
        Assert.Equal(1, CountDowns());
    }

    [Fact]
    public void Two_requests_in_one_poll_open_two_invitations_and_a_race_start_closes_only_the_newest()
    {
        SignIn(11);
        // Both requests are stored before polling starts, so the first poll returns them together.
        Send(3, 11, "room-a");
        Send(5, 11, "room-b");
        _game.Scene.StartListenIncomingRequest();
        _game.WaitFor(() => Invitations().Count == 2, "two invitations");
        Assert.False(_game.Scene.isListeningIncomingRequest);
        // Windows come back in the order they were opened, so the first is the older. The static
        // instance points to the newest only, which is why the race start closes that one and
        // leaves the other to its timer.
        var (older, newer) = (Invitations()[0], Invitations()[1]);
        Assert.Same(newer, ChallengeAcceptWindowCtrl.instance);
        Assert.Equal(["room-a", "room-b"], Invitations().Select(i => i.roomId));

        // a quick race of this player's own starts
        _game.Scene.StartQuickPlay();
        _game.WaitFor(() => _game.Window<WelcomeWindowCtrl>() is not null, "the race start");
        Assert.True(newer.IsDestroyed);
        Assert.False(older.IsDestroyed, "the first invitation closes at its own expiry");
        // The older invitation ends while a race is on. An expiry elsewhere would turn polling
        // back on, but here it must not.
        _game.StepUntil(() => older.IsDestroyed, __Config.REQUEST_EXPIRE_TIME, "the first invitation's expiry", Dt);
        Assert.False(_game.Scene.isListeningIncomingRequest, "an expiry during a race leaves polling off");
    }

    [Theory]
    [InlineData("reject", true)]
    [InlineData("expire", true)]
    [InlineData("challenge window", false)]
    [InlineData("accept", false)]
    public void How_an_invitation_ends_decides_whether_polling_resumes(string end, bool polling)
    {
        SignIn(11);
        var challenger = Host(3, "room-" + end.Replace(' ', '-'));
        // The invitation is good only while the challenger named in this property is in the room,
        // so the peer sets it as a challenging game would.
        challenger.Client.SetRoomProperty("masterUser", 3);
        Send(3, 11, challenger.Client.CurrentRoom!.Name);
        _game.Scene.StartListenIncomingRequest();
        _game.WaitFor(() => ChallengeAcceptWindowCtrl.instance is not null, "the invitation");
        var accept = ChallengeAcceptWindowCtrl.instance!;
        _game.WaitFor(() => accept.PlayerName.text == "Anna Berg", "the challenger's name");
        Assert.False(_game.Scene.isListeningIncomingRequest);
        switch (end)
        {
            case "reject":
                _game.Click(accept, "RejectButton");
                break;
            case "expire":
                _game.Run(__Config.REQUEST_EXPIRE_TIME - 0.2f, Dt);
                Assert.False(accept.IsDestroyed);
                // With at most a fifth of a second left the label still reads 1 s: the rest is
                // shown as a whole second, not as 0. The next 0.3 s take the window past its end.
                Assert.Equal("1 s", accept.ExpiryLabel!.text);
                _game.Run(0.3f, Dt);
                break;
            case "challenge window":
                Ui.ShowChallengeRequestWindow();
                break;
            case "accept":
                _game.Click(accept, "AcceptButton");
                // The challenger is passed along so that its client keeps answering while the game
                // joins its room.
                Pump(() => _game.Window<WaitingPlayersWindowCtrl>() is not null, challenger);
                Assert.Equal(challenger.Client.CurrentRoom!.Name, Socket.instance!.client!.CurrentRoom!.Name);
                Assert.False(_game.Open<WaitingPlayersWindowCtrl>().StartButton.activeSelf, "only the master starts");
                break;
        }
        // Destroying a window takes effect with the next frame, so one step comes before the
        // check.
        _game.Host.Step(Dt);
        Assert.True(accept.IsDestroyed);
        Assert.Equal(polling, _game.Scene.isListeningIncomingRequest);
    }

    [Fact]
    public async Task A_challenger_already_racing_leaves_the_invitation_unusable_until_it_expires()
    {
        SignIn(11);
        await _api.Users.SetPlayingAsync(3, true);
        var accept = Ui.ShowChallengeAcceptWindow(3, "room-busy");
        _game.Click(accept, "AcceptButton");
        _game.WaitFor(() => MessageWindowCtrl.instance is not null, "the message");
        Assert.Equal(ChallengeAcceptWindowCtrl.FriendPlaying, MessageWindowCtrl.instance!.Message.text);
        // With both buttons locked the rider cannot close the invitation himself, so its own
        // expiry has to remove it. No room may have been joined on the way.
        Assert.False(accept.AcceptButton.interactable || accept.RejectButton.interactable);
        Assert.False(Socket.InRoom);
        _game.Run(__Config.REQUEST_EXPIRE_TIME + 0.1f, Dt);
        Assert.True(accept.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Accepting_into_a_full_room_or_an_unusable_one_says_why_and_polling_resumes(bool full)
    {
        SignIn(11);
        // The Guid gives each run a room of its own, so riders left from another run cannot fill
        // it. An empty name is the unusable case.
        var room = full ? "room-full-" + Guid.NewGuid().ToString("N") : "";
        // Host opens rooms for five, so five peers leave no seat for rider 11.
        var riders = full ? new[] { 3, 5, 8, 15, 12 }.Select(id => Host(id, room)).ToArray() : [];
        var accept = Ui.ShowChallengeAcceptWindow(3, room);
        _game.Click(accept, "AcceptButton");
        Pump(() => MessageWindowCtrl.instance is not null, riders);
        // Both failures share a prefix. A full room is reported by the room service, an unusable
        // name by Socket's own text.
        Assert.Equal(SceneController.JoinFailedPrefix + (full ? JoinFailureReason.RoomFull : Socket.UnusableRoomName), MessageWindowCtrl.instance!.Message.text);
        _game.Host.Step(Dt);
        Assert.True(accept.IsDestroyed);
        Assert.True(_game.Scene.isListeningIncomingRequest);
        Assert.False(Socket.InRoom);
    }

    [Theory]
    [InlineData("\"\"")]
    [InlineData("null")]
    [InlineData("17")]
    [InlineData("long")]
    public void A_request_with_an_unusable_room_is_ignored_and_polling_goes_on(string roomId)
    {
        if (roomId == "long")
        {
            // The test data are raw JSON values put straight into the reply. This one is a string
            // one character longer than the rule permits; the others are an empty string, null and
            // a number.
            roomId = "\"" + new string('r', NameRule.MaxLength + 1) + "\"";
        }
        // The request is stamped with the present time, so that it cannot be ignored merely for
        // being old.
        var now = Util.GetEpochTime();
        using var server = new Core.CannedServer(path => path.Contains("GetRequests", StringComparison.Ordinal)
            ? $"{{\"data\":[{{\"senderID\":3,\"requestedTime\":{now},\"room_Id\":{roomId}}}]}}"
            : "{\"data\":{}}");
        __Config.SERVER_API_PATH = server.BaseUrl;
        _game.LoadMain();
        // The canned server knows no riders, so the user is set by hand instead of through SignIn.
        _game.Scene.userInfo = new UserInfo { id = 11 };
        _game.Scene.raceMode = RaceMode.SPRINT;
        _game.Scene.StartListenIncomingRequest();
        // A little over two seconds of game time is enough for the first poll to go out. The later
        // sleep lets its reply arrive, and the last run gives the game frames to handle it and go
        // on.
        _game.Run(2.05f, Dt);
        _game.WaitFor(() => server.Count("/velmogameapp/api/GetRequests/11") > 0, "a poll");
        Thread.Sleep(300);
        _game.Run(2.5f, Dt);
        Assert.Empty(Invitations());
        Assert.True(_game.Scene.isListeningIncomingRequest);
    }

    [Fact]
    public void A_poll_reply_after_polling_stopped_opens_no_invitation()
    {
        var now = Util.GetEpochTime();
        // the server answers late: the player has moved on by then
        using var server = new Core.CannedServer(path =>
        {
            if (!path.Contains("GetRequests", StringComparison.Ordinal))
            {
                return "{\"data\":{}}";
            }
            // Holds the reply back for 600 ms, so that polling can be stopped while the request is
            // still under way.
            Thread.Sleep(600);
            return $"{{\"data\":[{{\"senderID\":3,\"requestedTime\":{now},\"room_Id\":\"room-late\"}}]}}";
        });
        __Config.SERVER_API_PATH = server.BaseUrl;
        _game.LoadMain();
        _game.Scene.userInfo = new UserInfo { id = 11 };
        _game.Scene.raceMode = RaceMode.SPRINT;
        _game.Scene.StartListenIncomingRequest();
        _game.Run(2.05f, Dt);
        // Stopping cannot call back a request already sent, so the game has to drop the reply when
        // it comes.
        _game.Scene.StopListenIncomingRequest();
        _game.WaitFor(() => server.Count("/velmogameapp/api/GetRequests/11") > 0, "the poll");
        // Twice the server's delay, so the reply is surely in before the last frames run.
        // Otherwise the test could pass just because nothing had arrived.
        Thread.Sleep(1200);
        _game.Run(1f, Dt);
        Assert.Empty(Invitations());
    }

    [Fact]
    public void A_second_challenge_leads_a_room_of_its_own_while_a_friend_of_the_last_race_still_holds_the_first()
    {
        SignIn(5);
        // Tom stayed at the leaderboard of the last race: he is the master of the run's room
        var tom = Host(11, __Config.SOCKET_ROOM_ID);
        Challenge(3);
        Pump(() => _game.Window<WaitingPlayersWindowCtrl>() is not null, tom);
        var waiting = _game.Open<WaitingPlayersWindowCtrl>();
        // Joining the usual room would make the challenger a guest under Tom. With that name taken
        // he gets the next one, ending in "-2", and is master there.
        Assert.Equal((__Config.SOCKET_ROOM_ID + "-2", true), (Socket.RoomName, Socket.IsMasterClient));
        Assert.True(waiting.StartButton.activeSelf, "the challenger starts his own race");
        Assert.Equal([3], Socket.GetWaitingUsersList());
        _game.WaitFor(() => Requests(3).Count == 1, "the request");
        // The friend has to be sent the name of the new room; the usual one would bring her to
        // Tom.
        Assert.Equal(__Config.SOCKET_ROOM_ID + "-2", Requests(3)[0]!["room_Id"]!.GetValue<string>());
        Assert.Equal(__Config.SOCKET_ROOM_ID, tom.Client.CurrentRoom!.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_invitation_whose_challenger_has_gone_says_the_challenge_is_over(bool friendStayed)
    {
        SignIn(11);
        var room = "room-gone-" + Guid.NewGuid().ToString("N");
        // the challenger left; a friend who had joined may still sit in the room, now its master
        var peers = friendStayed ? [Host(8, room)] : Array.Empty<RoomPeer>();
        foreach (var peer in peers)
        {
            // The property still names rider 3 as the challenger although rider 8 now leads the
            // room. The game must compare the two and not settle for finding somebody there.
            peer.Client.SetRoomProperty("masterUser", 3);
        }
        var accept = Ui.ShowChallengeAcceptWindow(3, room);
        _game.Click(accept, "AcceptButton");
        // With no peer the room does not exist at all. Both cases must end in the same message,
        // and the rider must not be left alone in a room.
        Pump(() => MessageWindowCtrl.instance is not null, peers);
        Assert.Equal(ChallengeAcceptWindowCtrl.ChallengeOver, MessageWindowCtrl.instance!.Message.text);
        _game.Host.Step(Dt);
        Assert.True(accept.IsDestroyed);
        Assert.Null(_game.Window<WaitingPlayersWindowCtrl>());
        Assert.False(Socket.InRoom, "nothing is left to wait for in that room");
        Assert.True(_game.Scene.isListeningIncomingRequest);
    }

    [Fact]
    public void The_challenger_leaving_ends_the_challenge_for_a_friend_who_waits_and_Back_returns_to_the_invitations()
    {
        SignIn(11);
        var room = "room-left-" + Guid.NewGuid().ToString("N");
        var anna = Host(3, room);
        anna.Client.SetRoomProperty("masterUser", 3);
        // The lists travel as JSON text under "data". Riders 3 and 11 count as joined and 8 is
        // still awaited, which gives the three rows expected below.
        anna.Client.SetRoomProperty("waitingUsers", "{\"data\":[11,8]}");
        anna.Client.SetRoomProperty("joinedUsers", "{\"data\":[3,11]}");
        var accept = Ui.ShowChallengeAcceptWindow(3, room);
        _game.Click(accept, "AcceptButton");
        Pump(() => _game.Window<WaitingPlayersWindowCtrl>() is { listItemMap.Count: 3 }, anna);
        var waiting = _game.Open<WaitingPlayersWindowCtrl>();
        Pump(() => waiting.listItemMap[11].status == Status.JOINED, anna);
        Assert.False(waiting.isOver);
        Assert.False(waiting.MessageLabel!.gameObject.activeSelf);

        anna.Client.LeaveRoom();
        Pump(() => waiting.isOver, anna);
        // Being master is not enough to start: the room service hands that role to whoever
        // remains, while the Start button belongs to the challenger alone.
        Assert.True(Socket.IsMasterClient, "the room passed its master on to the friend");
        Assert.False(waiting.StartButton.activeSelf, "only the challenger starts the race he invited to");
        Assert.Equal(WaitingPlayersWindowListItemCtrl.LeftText, waiting.listItemMap[3].StatusLabel.text);
        // Only the challenger's row changes. The others keep what they had, and the message above
        // them says that the challenge is over.
        Assert.Equal((Status.JOINED, Status.WAITING), (waiting.listItemMap[11].status, waiting.listItemMap[8].status));
        Assert.True(waiting.MessageLabel.gameObject.activeSelf);
        Assert.Equal(WaitingPlayersWindowCtrl.ChallengeOver, waiting.MessageLabel.text);

        _game.Click(waiting, "BackButton");
        _game.Host.Step(Dt);
        Assert.NotNull(_game.Window<QuickPlayWindowCtrl>());
        // Going back must also leave the room, or the rider would still be sitting in it when the
        // next invitation arrives.
        Assert.False(Socket.InRoom);
        Assert.True(_game.Scene.isListeningIncomingRequest, "back where invitations find the rider");
    }

    [Fact]
    public void A_friend_who_joined_and_left_reads_left_while_the_challenger_keeps_Start()
    {
        SignIn(5);
        Challenge(11);
        _game.WaitFor(() => _game.Window<WaitingPlayersWindowCtrl>() is { listItemMap.Count: 2 }, "the waiting rows");
        var waiting = _game.Open<WaitingPlayersWindowCtrl>();
        var tom = Join(11);
        // The friend has to be seen as joined first. One who never came would stay waiting and not
        // read as left.
        Pump(() => waiting.listItemMap[11].status == Status.JOINED, tom);

        tom.Client.LeaveRoom();
        Pump(() => waiting.listItemMap[11].status == Status.LEFT, tom);
        Assert.Equal(WaitingPlayersWindowListItemCtrl.LeftText, waiting.listItemMap[11].StatusLabel.text);
        Assert.Equal(Status.JOINED, waiting.listItemMap[5].status);
        Assert.True(waiting.StartButton.activeSelf);
        // A friend leaving does not end the challenge; only the challenger's own leaving does
        // that.
        Assert.False(waiting.isOver);
    }

    [Fact]
    public void Four_friends_can_be_ticked_and_every_row_of_both_lists_can_be_scrolled_to()
    {
        // Anna has five friends who are not racing (the guest among them): one more than the room has seats for
        SignIn(3);
        Ui.ShowChallengeRequestWindow();
        var window = _game.Open<ChallengeRequestWindowCtrl>();
        _game.WaitFor(() => Rows(window).Count == 5, "five friends");
        AssertEveryRowReachable(window.ContentList);

        // Each row is clicked once, from the top. A room has five seats and the challenger takes
        // one, so the first four ticks hold and the fifth is refused.
        foreach (var row in Rows(window))
        {
            Click(row);
        }
        var rows = Rows(window);
        Assert.Equal(4, rows.Count(r => r.selected));
        Assert.False(rows[4].selected || rows[4].ToggleTick.activeSelf, "the fifth friend has no seat");
        Assert.Equal(ChallengeRequestWindowCtrl.SeatsFull, window.SeatsLabel!.text);
        // Unticking the first friend frees a seat, which the fifth then takes: four are ticked
        // again, and four are invited.
        Click(rows[0]);
        Click(rows[4]);
        Assert.True(rows[4].selected, "a seat set free takes another friend");

        window.OnClickChallengeButton();
        _game.WaitFor(() => _game.Window<WaitingPlayersWindowCtrl>() is { listItemMap.Count: 5 }, "five waiting rows");
        var waiting = _game.Open<WaitingPlayersWindowCtrl>();
        Assert.Equal(4, Socket.GetWaitingUsersList().Count);
        // The waiting list has five rows as well, the challenger and four friends, and so needs
        // scrolling like the friend list.
        AssertEveryRowReachable(waiting.ContentList);
    }

    [Fact]
    public void Invitations_never_open_over_practice()
    {
        SignIn(11);
        _game.Scene.StartListenIncomingRequest();
        var sprintInvitation = Ui.ShowChallengeAcceptWindow(3, "room-sprint");
        Ui.ShowRaceModeSelectionWindow();
        _game.Open<RaceModeSelectionWindowCtrl>().OnClickPracticeButton();
        _game.Host.Step(Dt);
        // The invitation was opened by the sprint menus, and accepting it from practice would pull
        // the rider out of his ride.
        Assert.True(sprintInvitation.IsDestroyed, "an invitation from the sprint menus goes when practice is chosen");
        Assert.False(_game.Scene.isListeningIncomingRequest);

        // neither a request nor an invitation that ends during practice brings polling back
        Send(3, 11, "room-practice");
        // Rejecting normally turns polling back on. In practice it must stay off, and the request
        // just stored must stay unseen.
        Ui.ShowChallengeAcceptWindow(5, "room-old").OnClickButtonReject();
        _game.Run(2.5f, Dt);
        Thread.Sleep(300);
        // Two runs with a real pause between them leave time for a poll, its reply and an
        // invitation, had polling come back.
        _game.Run(2.5f, Dt);
        Assert.Empty(Invitations());
        Assert.False(_game.Scene.isListeningIncomingRequest);
    }

    /// <summary>
    /// Ticks the given friends and presses Challenge. It waits until each of them is listed, so
    /// none may be playing. It returns right after the click: the caller waits for the room and the
    /// waiting window, with Pump if peers take part.
    /// </summary>
    private void Challenge(params int[] friends)
    {
        Ui.ShowChallengeRequestWindow();
        var window = _game.Open<ChallengeRequestWindowCtrl>();
        _game.WaitFor(() => friends.All(id => Rows(window).Any(r => r.userInfo!.id == id)), "the friends list");
        foreach (var row in Rows(window).Where(r => friends.Contains(r.userInfo!.id)))
        {
            row.OnClickThis();
        }
        window.OnClickChallengeButton();
    }

    /// <summary>Scrolled to its end, the list shows its last row whole, and a scrollbar says it scrolls.</summary>
    private void AssertEveryRowReachable(RectTransform content)
    {
        var scroll = content.transform.parent!.gameObject.GetComponent<ScrollRect>()!;
        var viewport = scroll.gameObject.GetComponent<RectTransform>()!.canvasRect;
        // Position 0 is the end of the list and 1 its top. The step after it lets the layout move
        // the rows before they are measured.
        scroll.verticalNormalizedPosition = 0f;
        _game.Host.Step(Dt);
        // Vertical positions grow downwards here, so the row with the largest y is the last. Half
        // a unit of slack absorbs rounding.
        var last = content.transform.children.Select(c => c.gameObject.GetComponent<RectTransform>()!.canvasRect).MaxBy(r => r.y);
        Assert.True(last.y >= viewport.y - 0.5f && last.yMax <= viewport.yMax + 0.5f,
            $"the last row ({last.y}..{last.yMax}) should be in view ({viewport.y}..{viewport.yMax}) at the end of the list");
        var indicator = content.gameObject.GetComponentInParent<ScrollIndicatorCtrl>()!;
        Assert.True(indicator.Track.gameObject.activeSelf, "a list longer than its window shows a scrollbar");
    }

    /// <summary>
    /// Points the game at the test server with the rider's own token, then loads the main scene and
    /// fetches the user over the network as a real sign-in would. The configuration has to be in
    /// place before the scene loads. Sprint mode comes last, because challenges belong to it.
    /// </summary>
    private void SignIn(int userId)
    {
        __Config.SERVER_API_PATH = _api.Server.BaseUrl.TrimEnd('/');
        __Config.TOKEN = _api.Server.Tokens.CreateBearer(userId);
        __Config.USER_ID = userId;
        _game.LoadMain();
        UserInfo? user = null;
        UserBase.GetUser(userId, u => user = u);
        _game.WaitFor(() => user is not null, "the signed-in user");
        _game.Scene.SetUser(user!);
        _game.Scene.raceMode = RaceMode.SPRINT;
    }

    /// <summary>
    /// Runs up to a moment of game time, so checks made in between do not shift the later ones. The
    /// moment must still lie ahead.
    /// </summary>
    private void RunUntil(double time) => _game.Run((float)(time - _game.Time), Dt);

    private static void Click(ChallengeRequestWindowListItemCtrl row) =>
        Assert.True(row.gameObject.GetComponentInChildren<Button>()!.Click(), "a friend row should be clickable");

    private static List<ChallengeRequestWindowListItemCtrl> Rows(ChallengeRequestWindowCtrl window)
    {
        var rows = new List<ChallengeRequestWindowListItemCtrl>();
        window.ContentList.gameObject.GetComponentsInChildren(rows);
        return rows;
    }

    /// <summary>
    /// A window that is closing can still be found under the container until the frame ends, so
    /// those are left out.
    /// </summary>
    private List<ChallengeAcceptWindowCtrl> Invitations()
    {
        var open = new List<ChallengeAcceptWindowCtrl>();
        Ui.WindowsContainer.GetComponentsInChildren(open);
        return open.Where(w => !w.IsDestroying).ToList();
    }

    private static int CountDowns()
    {
        var open = new List<CountDownWindowCtrl>();
        Ui.WindowsContainer.GetComponentsInChildren(open);
        return open.Count;
    }

    /// <summary>
    /// Stores a request as if another rider's game had sent it, signed with the sender's token and
    /// without going through the game under test. It blocks until the server has answered, so the
    /// next poll can already find it.
    /// </summary>
    private void Send(int senderId, int receiverId, string roomId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _api.Server.BaseUrl.TrimEnd('/') + "/velmogameapp/api/SendRequest")
        {
            Content = new StringContent(new JsonObject { ["SenderID"] = senderId, ["ReceiverID"] = receiverId, ["Room_Id"] = roomId }.ToJsonString(),
                Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("Authorization", _api.Server.Tokens.CreateBearer(senderId));
        using var response = _http.Send(request);
        Assert.True(response.IsSuccessStatusCode, $"the request from {senderId} should be stored: {response.StatusCode}");
    }

    /// <summary>
    /// Asks the server as the receiver, past the game, to see what was really stored. A reply whose
    /// data is not an array counts as no requests.
    /// </summary>
    private JsonArray Requests(int receiverId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _api.Server.BaseUrl.TrimEnd('/') + "/velmogameapp/api/GetRequests/" + receiverId);
        request.Headers.TryAddWithoutValidation("Authorization", _api.Server.Tokens.CreateBearer(receiverId));
        using var response = _http.Send(request);
        var body = JsonNode.Parse(response.Content.ReadAsStream());
        return body?["data"] as JsonArray ?? new JsonArray();
    }

    /// <summary>A rider of another game in the room, created or joined by name.</summary>
    private RoomPeer Host(int userId, string room)
    {
        var peer = new RoomPeer(userId);
        // Listed before it joins, so it is disposed of even if the room never answers.
        _peers.Add(peer);
        peer.Client.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = 5, IsVisible = false });
        Pump(() => peer.Client.InRoom, peer);
        return peer;
    }

    /// <summary>A friend accepting in another game: it joins the game's room and announces itself.</summary>
    private RoomPeer Join(int userId)
    {
        var peer = Host(userId, __Config.SOCKET_ROOM_ID);
        // The event goes to everybody, the sender included. The room only knows clients; this
        // message is what puts the user id on the joined list.
        peer.Client.RaiseEvent((byte)Socket.EventCode.JOIN_USER, $"{{\"uid\":{userId}}}", ReceiverGroup.All);
        return peer;
    }

    /// <summary>
    /// Steps the game and the given peers in turn until the condition holds. The limit is ten
    /// seconds of real time, since the room service runs on its own, and the short sleep gives it a
    /// chance to answer. A peer that is not passed in neither sends nor receives meanwhile.
    /// </summary>
    private void Pump(Func<bool> condition, params RoomPeer[] peers)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the room should answer in time");
            foreach (var peer in peers)
            {
                peer.Service(Dt);
            }
            _game.Host.Step(Dt);
            Thread.Sleep(2);
        }
    }
}
