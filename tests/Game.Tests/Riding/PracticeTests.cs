/*
 * Plays practice through the windows as a user would and reads the results from the HUD, the room
 * client and the input. PracticeFixture opens the main scene, and its Ride picks a track and waits
 * for the local marker, so a test calls it before touching Hud or Local. Pedal holds a speed while
 * stepping the game, whereas Step also services the room peers and is the one to use when a remote
 * rider must be heard. Placement, the rider list and notices run on timers, which is why many
 * checks come after a wait of a second or more.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Tests.Riding;

/// <summary>Practice through the windows: the track list, the track and its markers, rounds, the HUD and leaving.</summary>
public sealed class PracticeTests : IDisposable
{
    /// <summary>
    /// Index of Park Loop both in the scene's Tracks and in the rows of the track list.
    /// </summary>
    private const int ParkLoop = 1;
    private readonly PracticeFixture _practice = new();

    public void Dispose() => _practice.Dispose();

    [Fact]
    public void The_track_list_shows_every_track_with_its_picture_name_and_length_in_km()
    {
        _practice.Game.Click<RaceModeSelectionWindowCtrl>("PracticeButton");
        _practice.Game.Host.Step();
        Assert.Equal(RaceMode.PRACTICE, _practice.Game.Scene.raceMode);
        var rows = _practice.Rows();
        Assert.Equal(["Velodrome", "Park Loop", "Lakeside", "Hill Circuit"], rows.Select(r => r.NameLabel.text));
        Assert.Equal(["0.25km", "1km", "4km", "10km"], rows.Select(r => r.DistanceLabel.text));
        Assert.All(rows, r => Assert.NotNull(r.Thumb.sprite));
        // Four distinct sprites, so no two tracks share a picture.
        Assert.Equal(4, rows.Select(r => r.Thumb.sprite).Distinct().Count());

        _practice.Game.Click<SelectTrackWindowCtrl>("BackButton");
        _practice.Game.Host.Step();
        Assert.NotNull(_practice.Game.Window<RaceModeSelectionWindowCtrl>());
    }

    [Fact]
    public void A_chosen_track_opens_beneath_the_HUD_resets_the_ride_and_puts_the_local_rider_on_its_start()
    {
        // Values left from an earlier ride, to show that opening a track sets both back to 0.
        _practice.Input.distance = 5000f;
        _practice.Input.calorie = 90f;
        var hud = _practice.Ride(ParkLoop);

        Assert.Null(_practice.Game.Window<SelectTrackWindowCtrl>());
        // The first child is drawn first, which puts the track beneath the rest of the HUD.
        Assert.Same(hud.track, hud.transform.GetChild(0).gameObject.GetComponent<TrackCtrl>());
        Assert.Equal("practice-park", Socket.instance!.client!.CurrentRoom!.Name);
        Assert.Equal((0f, 0f), (_practice.Input.distance, _practice.Input.calorie));
        var local = _practice.Local;
        Assert.Equal("Me", local.userName);
        Assert.Same(hud.transform, local.transform.parent);

        // placed on the start a second after it appears; listed from the first update
        _practice.Step(1.1f);
        Assert.True(local.isPlaced);
        Assert.True(Vector3.Distance(hud.track!.GetProgressPosition(0f), local.transform.position) < 1e-3f);
        // The list follows later than the marker, so it gets another second before its row is
        // read.
        _practice.Step(1f);
        var row = Assert.Single(Rows(hud));
        Assert.Equal(("Me", "0km/h", "0.0km"), (row.NameText.text, row.SpeedText.text, row.DistanceText.text));
    }

    [Theory]
    [InlineData(1f, 36f, 100f)]
    [InlineData(2f, 36f, 200f)]
    public void A_round_ends_when_its_distance_is_ridden_and_is_announced_for_four_seconds(float kilometres, float kmh, float roundSeconds)
    {
        // Set before the track is opened, so that the round is measured against this length.
        R.data!.sceneUI.Tracks[ParkLoop].Distance = kilometres;
        var hud = _practice.Ride(ParkLoop);
        var local = _practice.Local;

        // Stops a second short of the line: for 1 km at 10 m/s that is 99 of 100 s, a progress of
        // 0.99 and no round yet.
        _practice.Pedal(kmh, roundSeconds - 1f);
        Assert.Equal(0, local.roundCount);
        Assert.Equal(1f - 1f / roundSeconds, local.progress, 0.002f);
        Assert.Equal("0", hud.RoundsText.text);

        _practice.Pedal(kmh, 1.05f);
        Assert.Equal(1, local.roundCount);
        // The line was passed about 0.05 s ago, some 0.5 m at 10 m/s; the limit is what 0.1 s
        // covers, 1 m.
        Assert.True(local.distance < kmh / 3.6f * 0.1f, $"the new round should start from 0 m, is at {local.distance}");
        Assert.Equal("1", hud.RoundsText.text);
        Assert.Equal(PracticePlayerCtrl.RoundText(1), _practice.Game.Open<NotificationPanelCtrl>().MessageText.text);
        Assert.Equal("Finished 1 Rounds", PracticePlayerCtrl.RoundText(1));
        // About 3.85 s after the round the notice is still open, and 0.3 s later, at 4.15 s, it is
        // gone.
        _practice.Pedal(kmh, 3.8f);
        Assert.NotNull(_practice.Game.Window<NotificationPanelCtrl>());
        _practice.Pedal(kmh, 0.3f);
        Assert.Null(_practice.Game.Window<NotificationPanelCtrl>());

        // The waits since the first round add up to 4.15 s, so this ends about 0.25 s into the
        // third round, with two counted.
        _practice.Pedal(kmh, roundSeconds - 3.9f);
        Assert.Equal("2", hud.RoundsText.text);
    }

    [Fact]
    public void A_remote_rider_follows_its_records_never_counts_rounds_and_its_row_goes_when_it_leaves()
    {
        var hud = _practice.Ride(ParkLoop);
        var remote = _practice.AddRemote(30);
        var copy = hud.riders.Single(r => !r.isMine);
        remote.Progress = 0.4f;
        remote.Name = "Ann";
        remote.Speed = 23.9f;
        remote.Distance = 400f;
        remote.Time = 65f;
        // Half a second lets the peer's record reach the game and the copy take it over.
        _practice.Step(0.5f);
        Assert.Equal((0.4f, "Ann", 400f), (copy.progress, copy.userName, copy.distance));
        Assert.True(Vector3.Distance(hud.track!.GetProgressPosition(0.4f), copy.transform.position) < 1e-3f);

        // a full round and more on the remote side is only shown
        remote.Progress = 0.9995f;
        _practice.Step(0.5f);
        Assert.Equal(Quaternion.Identity, copy.transform.rotation);
        // Falling from 0.9995 to 0.05 looks like crossing the start line, yet the copy must
        // neither count a round nor open a notice.
        remote.Progress = 0.05f;
        remote.Distance = 50f;
        _practice.Step(1.5f);
        Assert.Equal(0, copy.roundCount);
        Assert.Null(_practice.Game.Window<NotificationPanelCtrl>());

        // the leader comes first: the remote rider's 50 m beat the local 0 m
        _practice.Local.distance = 0f;
        remote.Distance = 300f;
        _practice.Step(1.1f);
        Assert.Equal(["Ann", "Me"], Rows(hud).Select(r => r.NameText.text));
        // Speed loses its fraction, so 23.9 shows as 23; 300 m become 0.3 km, and 65 s become 0
        // hours, 1 minute and 5 seconds.
        Assert.Equal(("23km/h", "0.3km", "0.01.05"), (Rows(hud)[0].SpeedText.text, Rows(hud)[0].DistanceText.text, Rows(hud)[0].TimeText.text));

        remote.Leave();
        // The row is gone only when the list has caught up with the rider's departure, hence the
        // wait.
        _practice.Step(1.1f);
        Assert.True(copy.IsDestroyed);
        Assert.Equal(["Me"], Rows(hud).Select(r => r.NameText.text));
    }

    [Fact]
    public void A_broken_record_puts_the_remote_marker_on_the_start_and_a_missing_name_shows_as_Rider()
    {
        var hud = _practice.Ride(ParkLoop);
        var remote = _practice.AddRemote(31);
        remote.Progress = float.NaN;
        remote.Speed = float.PositiveInfinity;
        _practice.Step(2.1f);
        var copy = hud.riders.Single(r => !r.isMine);
        // Progress and speed that are not finite arrive as 0. The name stays null on the marker,
        // and "Rider" is put in only where the row is shown.
        Assert.Equal((0f, 0f, (string?)null), (copy.progress, copy.speed, copy.userName));
        Assert.Contains("Rider", Rows(hud).Select(r => r.NameText.text));
    }

    [Fact]
    public void Remote_markers_take_the_pictures_in_turn_and_the_fourth_wraps_to_the_first()
    {
        var hud = _practice.Ride(ParkLoop);
        var pictures = R.data!.sceneUI.OtherPracticePlayerSprites;
        Assert.Equal(3, pictures.Length);
        // Four peers and the local rider fill the room's five places, so this loop cannot go
        // higher.
        for (var i = 0; i < 4; i++)
        {
            _practice.AddRemote(40 + i);
        }
        var remotes = hud.riders.Where(r => !r.isMine).OrderBy(r => r.playerIndex).ToList();
        Assert.Equal([0, 1, 2, 3], remotes.Select(r => r.playerIndex));
        // The picture is the player index modulo 3, so index 3 takes picture 0 again.
        Assert.Equal([pictures[0], pictures[1], pictures[2], pictures[0]], remotes.Select(r => r.PlayerThumb.sprite));
        Assert.NotEqual(_practice.Local.PlayerThumb.sprite, pictures[0]);
    }

    [Fact]
    public void A_full_track_room_sends_the_rider_to_the_next_numbered_room_with_a_place()
    {
        // five riders fill the track's room and another five its second room
        var peers = new List<Online.RoomPeer>();
        foreach (var room in new[] { "practice-park", "practice-park-2" })
        {
            for (var i = 0; i < 5; i++)
            {
                var peer = new Online.RoomPeer(100 + peers.Count);
                peers.Add(peer);
                peer.Client.JoinOrCreateRoom(room, new Rooms.Client.RoomOptions { MaxPlayers = 5, IsVisible = false });
            }
        }
        // Joining needs the clients to be serviced; one second of frames brings all ten into their
        // rooms before the rider arrives.
        for (var i = 0; i < 60; i++)
        {
            peers.ForEach(p => p.Service(1f / 60f));
        }
        Assert.All(peers, p => Assert.True(p.Client.InRoom));
        // These peers are not known to the fixture, so the test has to dispose them even when a
        // check fails.
        try
        {
            var hud = _practice.Ride(ParkLoop);
            Assert.Equal("practice-park-3", Socket.instance!.client!.CurrentRoom!.Name);
            // Moving on from a full room happens without showing the rider a message.
            Assert.Null(_practice.Game.Window<MessageWindowCtrl>());
            Assert.Same(hud, PracticeGameplayWindowCtrl.instance);
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
        }
    }

    [Fact]
    public void The_HUD_counts_calories_above_1_kmh_before_any_round_and_shows_its_clock_in_minutes_and_seconds()
    {
        // The 10 km track keeps rounds out of it: a minute at 5 km/h covers only about 83 m.
        var hud = _practice.Ride(3);
        _practice.Pedal(5f, 60f);
        Assert.Equal(7.86f, _practice.Input.calorie, 0.01f);
        // The text is rounded and padded to two digits, so 7.86 reads 08.
        Assert.Equal("08", hud.CalorieText.text);
        // Below 1 km/h nothing is added, so the total stays at 7.86.
        _practice.Pedal(0.5f, 10f);
        Assert.Equal(7.86f, _practice.Input.calorie, 0.01f);

        hud.timer = 59.99f;
        // A step of zero length redraws the text without moving the clock. Seconds are cut off and
        // not rounded, so 59.99 still reads 00:59.
        _practice.Game.Host.Step(0f);
        Assert.Equal("00:59", hud.TimeText.text);
        hud.timer = 60f;
        _practice.Game.Host.Step(0f);
        Assert.Equal("01:00", hud.TimeText.text);
    }

    [Fact]
    public void Leaving_asks_first_then_returns_to_the_track_list_out_of_the_room_with_the_clock_running()
    {
        var hud = _practice.Ride(ParkLoop);
        _practice.Step(1.2f);
        _practice.Game.Host.Input.TapKey(KeyCode.Escape);
        _practice.Game.Host.Step();
        var exit = _practice.Game.Open<ExitWindowCtrl>();
        Assert.Equal(ExitWindowCtrl.RaceMessage, exit.MessageLabel.text);
        // The open question stops game time, so a further second of frames leaves the HUD's timer
        // unchanged.
        Assert.Equal(0f, Time.timeScale);
        var timer = hud.timer;
        _practice.Step(1f);
        Assert.Equal(timer, hud.timer);

        _practice.Game.Click(exit, "ExitButton");
        _practice.Game.Host.Step();
        Assert.NotNull(_practice.Game.Window<SelectTrackWindowCtrl>());
        Assert.Null(PracticeGameplayWindowCtrl.instance);
        Assert.Null(ExitWindowCtrl.instance);
        // Time must run again after leaving, or the next ride would stand still.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Socket.InRoom);

        // the HUD's own back button asks the same question
        _practice.Game.Host.Step();
        Assert.True(_practice.Rows()[ParkLoop].gameObject.GetComponent<Engine.UI.Button>()!.Click());
        _practice.Game.StepUntil(() => PracticeGameplayWindowCtrl.instance?.riders.Count == 1, 2f, "the local marker again");
        _practice.Game.Click(_practice.Hud, "BackButton");
        _practice.Game.Host.Step();
        Assert.NotNull(ExitWindowCtrl.instance);
    }

    /// <summary>
    /// Rows come back in the order of the panel's children, and the leader test relies on that
    /// order.
    /// </summary>
    private static List<RidersNearbyPanelItemCtrl> Rows(PracticeGameplayWindowCtrl hud)
    {
        var rows = new List<RidersNearbyPanelItemCtrl>();
        hud.RidersNearbyPanel.GetComponentsInChildren(rows);
        return rows;
    }
}
