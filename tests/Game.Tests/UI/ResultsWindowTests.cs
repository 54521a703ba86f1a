/*
 * Checks what follows a race: the reward window with its words and figures, and the leaderboard
 * with its order, times and buttons. Riders are kept under an inactive object, so their finish
 * times and distances are exactly what a test writes. The local rider always starts with 300 s,
 * and the opponents' times are chosen around that. Riders must be in the scene before a window
 * opens, since the leaderboard subscribes to their finish events then; Finish raises such an event
 * later to bring an open board up to date.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Tests.Flow;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Tests.UI;

/// <summary>The reward window and the leaderboard over riders that are plain records.</summary>
public sealed class ResultsWindowTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly GameObject _shelf;

    /// <summary>
    /// Loads the scene before touching its fields and creates the shelf before the first rider
    /// needs it as a parent.
    /// </summary>
    public ResultsWindowTests()
    {
        _game.LoadMain();
        _shelf = new GameObject("Shelf");
        _shelf.SetActive(false);
        _game.Scene.userInfo = new UserInfo { id = 7, displayName = "Me" };
        _game.Scene.player = Rider(7, "Me", 300f);
    }

    public void Dispose() => _game.Dispose();

    private UIController Ui => UIController.instance!;

    [Fact]
    public void Riders_are_listed_by_finish_time_and_a_late_finisher_fills_in_its_row_in_place()
    {
        Opponent(20, "Remote", 280f);
        var computer = Opponent(888, "Computer Player 1", BicycleCtrl.NotFinished);
        Ui.ShowLeaderboardWindow(LeaderboardWindowCtrl.Type.LEADERBOARD);
        // The same row objects are checked again after the events, which shows that the late time
        // is written into the existing row.
        var rows = Rows();
        Assert.Equal(["Remote", "Me", "Computer Player 1"], rows.Select(r => r.PlayerName.text));
        Assert.Equal(["1", "2", "3"], rows.Select(r => r.IndexLabel.text));
        Assert.Equal(["00:04:40 min", "00:05:00 min", "waiting"], rows.Select(r => r.TimeLabel.text));

        // The event comes from the computer rider but names user 20, so the row must ignore it and
        // go on waiting.
        computer.OnFinishForLeaderboard!.Invoke(new LeaderboardWindowCtrl.FinishInfo { finishTime = 200f, userInfo = new UserInfo { id = 20 } });
        Assert.Equal("waiting", rows[2].TimeLabel.text);
        computer.OnFinishForLeaderboard.Invoke(new LeaderboardWindowCtrl.FinishInfo { finishTime = 350f, userInfo = computer.userInfo });
        Assert.Equal(["Remote", "Me", "Computer Player 1"], Rows().Select(r => r.PlayerName.text));
        Assert.Equal("00:05:50 min", rows[2].TimeLabel.text);

        LeaderboardWindowCtrl.instance!.Close();
        // After the close and a step the rider must hold no handler, or a later finish would reach
        // rows that are gone.
        _game.Host.Step();
        Assert.Null(computer.OnFinishForLeaderboard);
    }

    /// <summary>
    /// 999999 is the mark for not finished. One second less is an ordinary time: 277 h × 3600 is
    /// 997200, and the remaining 2798 s are 46 min 38 s.
    /// </summary>
    [Theory]
    [InlineData(999999f, "waiting")]
    [InlineData(999998f, "277:46:38 min")]
    public void Only_the_exact_unfinished_time_reads_waiting(float finish, string shown)
    {
        Opponent(20, "Other", finish);
        Ui.ShowLeaderboardWindow(LeaderboardWindowCtrl.Type.LEADERBOARD);
        // The local rider's 300 s takes the first row, so the opponent is in the second.
        Assert.Equal(shown, Rows()[1].TimeLabel.text);
    }

    [Fact]
    public void Five_riders_make_the_list_500_high_and_a_destroyed_rider_is_left_out()
    {
        // Four opponents and the local rider make five rows, and a height of 500 means 100 for
        // each.
        for (var i = 0; i < 4; i++)
        {
            Opponent(20 + i, "R" + i, 100f + i);
        }
        // With 50 s this rider would head the list. It stays in the scene's map after its object
        // is destroyed, so the board has to leave it out by itself.
        var gone = Opponent(30, "Gone", 50f);
        EngineObject.Destroy(gone.gameObject);
        _game.Host.Step();
        Ui.ShowLeaderboardWindow(LeaderboardWindowCtrl.Type.LEADERBOARD);
        Assert.Equal(5, Rows().Count);
        Assert.Equal(500f, LeaderboardWindowCtrl.instance!.ContentList.sizeDelta.Y);
        Assert.DoesNotContain("Gone", Rows().Select(r => r.PlayerName.text));
    }

    [Fact]
    public void A_rider_whose_record_never_came_shows_as_Rider()
    {
        var stranger = Rider(0, "", 250f);
        // Rider always fills in a record, so it is removed again here. The 250 s put the stranger
        // ahead of the local rider, in row 0.
        stranger.userInfo = null;
        _game.Scene.opponentPlayers[40] = stranger;
        Ui.ShowLeaderboardWindow(LeaderboardWindowCtrl.Type.LEADERBOARD);
        Assert.Equal("Rider", Rows()[0].PlayerName.text);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(42, true)]
    public void Sharing_is_off_in_local_play(int userId, bool interactable)
    {
        // Has to be set before the board opens, as the test reads the button straight after.
        __Config.USER_ID = userId;
        Ui.ShowLeaderboardWindow(LeaderboardWindowCtrl.Type.LEADERBOARD);
        Assert.Equal(interactable, LeaderboardWindowCtrl.instance!.ShareAsFeedButton.interactable);
    }

    [Fact]
    public void A_result_window_leads_to_the_leaderboard_whose_next_button_races_again()
    {
        Ui.ShowLeaderboardWindow(LeaderboardWindowCtrl.Type.GAME_RESULT);
        var result = LeaderboardWindowCtrl.instance!;
        Assert.Equal(("Result", "Leaderboard"), (result.TittleLabel.text, result.NextButtonLabel.text));
        _game.Click(result, "NextButton");
        _game.Host.Step();
        Assert.True(result.IsDestroyed);
        // Read again because the first window has been destroyed and another one has taken its
        // place as the instance.
        var board = LeaderboardWindowCtrl.instance!;
        Assert.Equal(("Leaderboard", "Race Again"), (board.TittleLabel.text, board.NextButtonLabel.text));

        _game.Click(board, "NextButton");
        _game.Host.Step();
        Assert.Null(LeaderboardWindowCtrl.instance);
        Assert.NotNull(_game.Window<RaceModeSelectionWindowCtrl>());
    }

    [Fact]
    public void The_reward_window_shows_the_ride_as_it_ended_then_the_leaderboard_after_5_seconds()
    {
        RideRecorder.instance!.Begin();
        SpeedSensorReceiver.instance!.distance = 1990f;
        // The save fixes the figures: 1990 m shows as 2.0 and 3725 s as 62:05. The larger values
        // written below must not reach the window.
        RideRecorder.instance.Save(3725);
        // the HUD counts on after the finish
        SpeedSensorReceiver.instance.distance = 2500f;
        _game.Scene.player!.timer = 3800f;
        Ui.ShowWindow(R.data!.sceneUI.RewardWindow);
        var reward = _game.Open<RewardWindowCtrl>();
        Assert.Equal(("2.0", "62:05"), (reward.DistanceLabel.text, reward.TimeLabel.text));
        // 4.9 s and then 0.2 s more put the 5-second change between two checks.
        _game.Run(4.9f);
        Assert.Null(LeaderboardWindowCtrl.instance);
        _game.Run(0.2f);
        Assert.NotNull(LeaderboardWindowCtrl.instance);
        Assert.True(reward.IsDestroyed);
    }

    [Fact]
    public void Play_again_before_the_leaderboard_restarts_and_no_leaderboard_follows()
    {
        Ui.ShowWindow(R.data!.sceneUI.RewardWindow);
        _game.Run(2f);
        _game.Click<RewardWindowCtrl>("PlayAgainButton");
        // With the 2 s before the click this makes 8 s, well past the moment when the leaderboard
        // would have opened.
        _game.Run(6f);
        Assert.Null(LeaderboardWindowCtrl.instance);
        Assert.NotNull(_game.Window<RaceModeSelectionWindowCtrl>());
    }

    [Fact]
    public void Riders_still_riding_are_placed_by_distance_and_take_the_place_of_their_finish_time()
    {
        // Riders without a finish time are ordered by distance, behind the one who has finished.
        Opponent(20, "Second", BicycleCtrl.NotFinished).distance = 1900f;
        Opponent(21, "Third", BicycleCtrl.NotFinished).distance = 1800f;
        var last = Opponent(22, "Fourth", BicycleCtrl.NotFinished);
        last.distance = 1700f;
        Ui.ShowLeaderboardWindow(LeaderboardWindowCtrl.Type.LEADERBOARD);
        Assert.Equal(["Me", "Second", "Third", "Fourth"], Rows().Select(r => r.PlayerName.text));

        // the rider last on the road when the board opened is the first of them over the line
        Finish(last, 310f);
        Finish(_game.Scene.opponentPlayers[20], 320f);
        // 310 s puts Fourth straight after the local rider's 300 s, and 320 s puts Second behind
        // it. Third is the only one still waiting and drops to the end, although it was ahead of
        // Fourth on the road.
        Assert.Equal(["Me", "Fourth", "Second", "Third"], Rows().Select(r => r.PlayerName.text));
        Assert.Equal(["1", "2", "3", "4"], Rows().Select(r => r.IndexLabel.text));
        Assert.Equal(["00:05:00 min", "00:05:10 min", "00:05:20 min", "waiting"], Rows().Select(r => r.TimeLabel.text));

        Finish(_game.Scene.opponentPlayers[21], 330f);
        // The last finish, at 330 s, fills in a time but moves no row.
        Assert.Equal(["Me", "Fourth", "Second", "Third"], Rows().Select(r => r.PlayerName.text));
    }

    /// <summary>
    /// The local rider has 300 s in each case. Being last outranks the podium: 2nd of 2 reads "You
    /// made it!", while 2nd of 4 reads "Well done!". With no opponents there is no place to tell,
    /// so the line only says that the finish was crossed.
    /// </summary>
    [Theory]
    [InlineData(new[] { 280f }, "You made it!", "2nd of 2 · every ride makes the next one faster")]
    [InlineData(new[] { 320f, 999999f }, "You won!", "1st of 3 · first across the line")]
    [InlineData(new[] { 280f, 999999f, 999999f }, "Well done!", "2nd of 4 · on the podium")]
    [InlineData(new[] { 280f, 290f, 295f, 999999f }, "Good ride!", "You finished 4th of 5")]
    [InlineData(new[] { 280f, 290f, 295f, 299f }, "You made it!", "5th of 5 · every ride makes the next one faster")]
    [InlineData(new float[0], "Well done!", "You crossed the finish line")]
    public void The_reward_window_words_fit_the_place(float[] others, string title, string line)
    {
        for (var i = 0; i < others.Length; i++)
        {
            // Ids must differ, because the map keeps one rider for each id.
            Opponent(20 + i, "Other " + i, others[i]);
        }
        Ui.ShowWindow(R.data!.sceneUI.RewardWindow);
        var reward = _game.Open<RewardWindowCtrl>();
        Assert.Equal((title, line), (reward.TitleLabel.text, reward.PlaceLabel.text));
    }

    [Fact]
    public void Home_quits_a_standalone_build()
    {
        __Config.IS_STANDALONE_BUILD = true;
        Ui.ShowWindow(R.data!.sceneUI.RewardWindow);
        _game.Click<RewardWindowCtrl>("GoHomeButton");
        // The quit does not follow at once from the click, so the test waits for the request
        // instead of checking after a fixed number of steps.
        _game.WaitFor(() => _game.Host.World.QuitRequested, "the quit, once the server has heard the player left");
    }

    /// <summary>
    /// Finishes a rider while the leaderboard is open: the time goes into the rider first, then the
    /// event tells the board. Without an open board there is no handler to call and this throws.
    /// </summary>
    private static void Finish(BicycleCtrl rider, float time)
    {
        rider.finishTime = time;
        rider.OnFinishForLeaderboard!.Invoke(new LeaderboardWindowCtrl.FinishInfo { finishTime = time, userInfo = rider.userInfo });
    }

    /// <summary>
    /// Reads the rows in hierarchy order on each call, so a fresh call shows a new order where a
    /// list kept from before would not.
    /// </summary>
    private List<LeaderboardWindowListItemCtrl> Rows()
    {
        var rows = new List<LeaderboardWindowListItemCtrl>();
        LeaderboardWindowCtrl.instance!.ContentList.gameObject.GetComponentsInChildren(rows);
        return rows;
    }

    private BicycleCtrl Rider(int id, string name, float finishTime)
    {
        var rider = new GameObject(name, _shelf.transform).AddComponent<BicycleCtrl>();
        rider.userInfo = new UserInfo { id = id, displayName = name };
        rider.finishTime = finishTime;
        return rider;
    }

    /// <summary>
    /// Registers the rider under its id, where the windows find it, and returns it so that a test
    /// can set its distance or keep it for Finish.
    /// </summary>
    private BicycleCtrl Opponent(int id, string name, float finishTime) => _game.Scene.opponentPlayers[id] = Rider(id, name, finishTime);
}
