/*
 * Checks the race HUD: the ranked list of riders, the local rider's place, the keyboard hint, the
 * value labels, the camera and music buttons. Riders sit under an inactive object, so their fields
 * change only when a test writes them. A test arranges riders, opens the HUD with OpenHud, lets
 * game time pass and reads the list through Rows. The list is rebuilt about once a second, so
 * tests run 1.05 s to see the first ranking and another second to see the next, while the values
 * need only a step.
 */
using PedalSprint.Engine.Audio;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Tests.Flow;
using PedalSprint.Game.UI;
using Style = PedalSprint.Game.UI.RidersNearbyPanelItemMainCtrl.ColorStyle;

namespace PedalSprint.Game.Tests.UI;

/// <summary>The race HUD over a scene whose riders are plain records (their behaviours never run).</summary>
public sealed class RaceHudTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly GameObject _shelf;

    /// <summary>
    /// The scene has to be loaded before its user and player can be set, and the shelf has to exist
    /// and be inactive before Rider hangs the local rider under it.
    /// </summary>
    public RaceHudTests()
    {
        _game.LoadMain();
        _shelf = new GameObject("Shelf");
        _shelf.SetActive(false);
        _game.Scene.userInfo = new UserInfo { id = 7, displayName = "Me" };
        _game.Scene.player = Rider(7, "Me", 0f, mine: true);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up on each use, so tests write to the receiver the HUD reads from.
    /// </summary>
    private SpeedSensorReceiver Input => SpeedSensorReceiver.instance!;

    [Fact]
    public void A_race_with_no_opponents_shows_only_the_local_row_in_yellow()
    {
        var hud = OpenHud();
        _game.Run(1.05f);
        var rows = Rows(hud);
        Assert.Single(rows);
        Assert.Equal(Color.FromHex("#B093579B"), rows[0].Panel.color);
        Assert.Equal("Me", rows[0].NameText.text);
        Assert.Equal("0.00.00", rows[0].TimeText.text);
        Assert.Equal("00:00", hud.TimeText.text);
    }

    [Fact]
    public void Rows_run_leader_first_and_opponents_alternate_dark_and_light_around_the_local_row()
    {
        _game.Scene.player!.distance = 700f;
        Opponent(20, "Far", 900f);
        Opponent(21, "Near", 500f);
        // At 2000 m this rider would lead the list, so its absence below shows that id 99 gets no
        // row.
        Opponent(99, "Hidden", 2000f);
        var hud = OpenHud();
        _game.Run(1.05f);

        var rows = Rows(hud);
        Assert.Equal(["Far", "Me", "Near"], rows.Select(r => r.NameText.text));
        // Only opponents take turns at dark and light. The local row between them is yellow and
        // uses up no turn, so the second opponent is light.
        Assert.Equal(new[] { Style.DARK, Style.YELLOW, Style.LIGHT }.Select(Colour), rows.Select(r => r.Panel.color));
        Assert.Equal("0.9km", rows[0].DistanceText.text);

        // overtaking reorders the same rows on the next rebuild
        _game.Scene.opponentPlayers[21].distance = 1000f;
        // Kept so that the test can tell a moved row from a new one with the same name.
        var near = rows[2];
        _game.Run(1f);
        rows = Rows(hud);
        Assert.Same(near, rows[0]);
        Assert.Equal(["Near", "Far", "Me"], rows.Select(r => r.NameText.text));
        // The shade goes with the position and not with the rider: Near was light in last place
        // and is dark now that it leads.
        Assert.Equal(new[] { Style.DARK, Style.LIGHT, Style.YELLOW }.Select(Colour), rows.Select(r => r.Panel.color));
    }

    [Fact]
    public void Finished_riders_lead_by_finish_time_and_the_hud_says_the_local_place()
    {
        _game.Scene.player!.distance = 1500f;
        Opponent(20, "Riding", 1800f);
        // Late has ridden a metre further than Early but finished 10 s after, so a ranking by
        // distance alone would put the two the wrong way round.
        Opponent(21, "Late", 2001f).finishTime = 250f;
        Opponent(22, "Early", 2000f).finishTime = 240f;
        var hud = OpenHud();
        Assert.False(hud.PlacePanel.activeSelf, "no place before the first ranking");
        _game.Run(1.05f);

        Assert.Equal(["Early", "Late", "Riding", "Me"], Rows(hud).Select(r => r.NameText.text));
        Assert.True(hud.PlacePanel.activeSelf);
        Assert.Equal("4th of 4", hud.PlaceText.text);

        // 1900 m passes the opponent at 1800 m but not the two who have finished, hence third.
        _game.Scene.player.distance = 1900f;
        _game.Run(1f);
        Assert.Equal("3rd of 4", hud.PlaceText.text);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void The_count_down_and_the_hud_tell_a_keyboard_rider_how_to_pedal(bool standalone, bool sensorReporting, bool told)
    {
        // The build kind and the sensor are set before either window opens. The hint is expected
        // only in a standalone build with no sensor reporting; a sensor or another kind of build
        // hides it.
        Game.Core.__Config.IS_STANDALONE_BUILD = standalone;
        Input.UseSensor(sensorReporting ? new SimulatedSpeedSensor(20f) : null);
        UIController.instance!.ShowCountDownWindow();
        var countDown = _game.Open<CountDownWindowCtrl>();
        Assert.Equal(told, countDown.KeyboardHint.activeSelf);
        var hud = OpenHud();
        _game.Host.Step();
        Assert.Equal(told, hud.KeyboardHint.activeSelf);
        if (told)
        {
            Assert.Equal(SpeedSensorReceiver.KeyboardHint, hud.KeyboardHint.GetComponentInChildren<Engine.UI.Text>()!.text);
        }
    }

    /// <summary>
    /// The cases cover the English exceptions: 11, 12, 13 and 111 take "th" despite their last
    /// digit, while 21 and 22 go back to "st" and "nd".
    /// </summary>
    [Theory]
    [InlineData(1, 1, "1st of 1")]
    [InlineData(2, 5, "2nd of 5")]
    [InlineData(3, 5, "3rd of 5")]
    [InlineData(4, 5, "4th of 5")]
    [InlineData(11, 13, "11th of 13")]
    [InlineData(12, 13, "12th of 13")]
    [InlineData(13, 13, "13th of 13")]
    [InlineData(21, 23, "21st of 23")]
    [InlineData(22, 23, "22nd of 23")]
    [InlineData(111, 112, "111th of 112")]
    public void A_place_reads_as_an_ordinal_of_the_riders(int place, int riders, string text) => Assert.Equal(text, Formats.Place(place, riders));

    [Fact]
    public void A_row_whose_opponent_left_the_map_goes_and_a_destroyed_riders_row_stays_and_says_he_left()
    {
        Opponent(20, "Gone", 300f);
        Opponent(21, "Destroyed", 400f);
        var hud = OpenHud();
        _game.Run(1.05f);
        Assert.Equal(3, Rows(hud).Count);
        // Remembered before the rider is destroyed, because its row must go on showing the last
        // known distance. At 400 m that rider holds the first row.
        var distance = Rows(hud)[0].DistanceText.text;

        // Two ways to leave: this opponent is taken out of the map and loses its row, while the
        // next stays in the map with its object destroyed and keeps a row that says so.
        _game.Scene.opponentPlayers.Remove(20);
        EngineObject.Destroy(_game.Scene.opponentPlayers[21].gameObject);
        _game.Run(1f);
        Assert.Equal(["Destroyed", "Me"], Rows(hud).Select(r => r.NameText.text));
        Assert.Equal((RidersNearbyPanelItemMainCtrl.LeftText, distance), (Rows(hud)[0].SpeedText.text, Rows(hud)[0].DistanceText.text));
    }

    [Fact]
    public void After_the_finish_the_list_is_hidden_and_frozen_while_the_values_go_on()
    {
        Opponent(20, "Other", 100f);
        var hud = OpenHud();
        _game.Run(1.05f);
        hud.OnFinishedRace();
        // Joins after the finish, so a list still being rebuilt would grow to three rows.
        Opponent(21, "Late", 50f);
        Input.speed = 30f;
        _game.Scene.player!.timer = 65f;
        _game.Run(2f);
        Assert.False(hud.RidersNearbyPanel.activeSelf);
        // Rows reads the panel's children whether or not it is active, so the hidden list can
        // still be counted.
        Assert.Equal(2, Rows(hud).Count);
        Assert.Equal("30", hud.SpeedText.text);
        Assert.Equal("01:05", hud.TimeText.text);
    }

    /// <summary>
    /// A timer of 0 means the race has not begun. Exactly 1 km/h does not count yet, and 1.5 and 25
    /// km/h burn the same, so speed only switches the counting on and does not scale it.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f, 0f)]
    [InlineData(10f, 1f, 0f)]
    [InlineData(10f, 0.5f, 0f)]
    [InlineData(10f, 1.5f, 7.86f)]
    [InlineData(10f, 25f, 7.86f)]
    public void Calories_grow_by_7_86_a_minute_only_while_racing_above_1_kmh(float timer, float speed, float perMinute)
    {
        // The rider's behaviour never runs, so the timer keeps this value for the whole minute.
        _game.Scene.player!.timer = timer;
        var hud = OpenHud();
        Input.speed = speed;
        Input.calorie = 0f;
        // 600 steps of 0.1 s add up to one minute, so the total can be compared with the rate per
        // minute directly; the tolerance takes up the rounding of many small additions.
        _game.Run(60f, 0.1f);
        Assert.Equal(perMinute, Input.calorie, 0.05f);
        Assert.Equal(Formats.Whole(Input.calorie), hud.CalorieText.text);
    }

    [Fact]
    public void Values_come_from_the_speed_input_in_their_formats()
    {
        var hud = OpenHud();
        Input.speed = 22.5f;
        Input.distance = 1260f;
        Input.cadence = 7f;
        Input.power = 123.4f;
        _game.Scene.player!.timer = 3725f;
        _game.Host.Step();
        // 22.5 rounds up to 23, where rounding to even would give 22. Cadence is padded to two
        // digits, and 3725 s reads 62:05 because minutes run on past 60 with no hours.
        Assert.Equal(("23", "1.3", "07", "123", "62:05"), (hud.SpeedText.text, hud.DistanceText.text, hud.CadenceText.text, hud.PowerText.text, hud.TimeText.text));
    }

    [Fact]
    public void Three_taps_on_change_view_bring_face_and_camera_back_to_their_first_state()
    {
        var hud = OpenHud();
        var camera = CameraController.instance!;
        var seen = new List<(int, CameraController.View)>();
        for (var i = 0; i < 3; i++)
        {
            hud.OnClickChangeViewButton();
            seen.Add((hud.cameraIndex, camera._currentView));
            // Exactly one face may show at a time, and the next assert ties it to the index.
            Assert.Single(hud.CameraButtons, face => face.activeSelf);
            Assert.True(hud.CameraButtons[hud.cameraIndex].activeSelf);
        }
        // The index wraps from 2 to 0, and the view goes with it.
        Assert.Equal([(1, CameraController.View.FIRST_PERSON), (2, CameraController.View.SIDE), (0, CameraController.View.FOLLOW)], seen);
    }

    [Fact]
    public void The_music_button_mutes_and_unmutes_the_camera_music()
    {
        var hud = OpenHud();
        var music = CameraController.instance!.GetComponent<AudioSource>()!;
        Assert.True(hud.isMusicOn);
        Assert.False(music.mute);
        hud.ToggleMusicButton();
        Assert.True(music.mute);
        Assert.True(hud.MusicOnImage.activeSelf);
        Assert.False(hud.MusicOffImage.activeSelf);
        hud.ToggleMusicButton();
        Assert.False(music.mute);
    }

    [Fact]
    public void The_distance_label_follows_every_tenth_through_exact_halves()
    {
        var hud = OpenHud();
        // 250 m, 350 m, … are halves: the label must round them once, the same way, and move on after them
        for (var meters = 0f; meters <= 2000f; meters += 5f)
        {
            Input.distance = meters;
            _game.Host.Step();
            // Rounds to whole tenths first: 350 m gives 3.5, then 4, then 0.4. Rounding 0.35
            // directly would depend on its inexact binary form.
            var expected = (Math.Round(meters / 100.0, MidpointRounding.AwayFromZero) / 10.0).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(expected == hud.DistanceText.text, $"at {meters} m the HUD shows {hud.DistanceText.text}, expected {expected}");
        }
    }

    [Fact]
    public void One_account_riding_in_two_games_gets_a_row_for_each_rider_and_the_list_keeps_ranking()
    {
        // the same user signed in on another game in this room: its rider arrives under the local user's id
        _game.Scene.player!.distance = 400f;
        // Shares both id and name with the local rider, so the asserts tell the two apart by
        // distance.
        Opponent(7, "Me", 600f);
        Opponent(20, "Other", 500f);
        // a rebuild that fails throws out of the step here
        var hud = OpenHud();
        _game.Run(1.05f);

        var rows = Rows(hud);
        Assert.Equal([600f, 500f, 400f], rows.Select(r => r.player!.distance));
        // Yellow belongs to the local rider at 400 m, not to everyone with that user id: the other
        // rider with id 7 is dark.
        Assert.Equal(new[] { Style.DARK, Style.LIGHT, Style.YELLOW }.Select(Colour), rows.Select(r => r.Panel.color));

        _game.Scene.player.distance = 700f;
        _game.Run(1f);
        rows = Rows(hud);
        Assert.Equal([700f, 600f, 500f], rows.Select(r => r.player!.distance));
        Assert.Equal("0.7km", rows[0].DistanceText.text);
    }

    [Fact]
    public void Without_a_user_record_the_list_never_starts_but_the_values_update()
    {
        // Cleared after the constructor has set it and before the HUD opens, so the HUD never sees
        // a user.
        _game.Scene.userInfo = null;
        var hud = OpenHud();
        Input.speed = 12f;
        // Long enough for several rebuilds, had the list started.
        _game.Run(3f);
        Assert.Empty(Rows(hud));
        Assert.Equal("12", hud.SpeedText.text);
    }

    private static Color Colour(Style style) => Color.FromHex(RidersNearbyPanelItemMainCtrl.ColorText(style));

    private GameplayWindowCtrl OpenHud()
    {
        UIController.instance!.ShowGamePlayWindow();
        return GameplayWindowCtrl.instance!;
    }

    /// <summary>
    /// Walks the direct children in sibling order, which is the order on screen, and ignores
    /// children that are not rows.
    /// </summary>
    private static List<RidersNearbyPanelItemMainCtrl> Rows(GameplayWindowCtrl hud)
    {
        var rows = new List<RidersNearbyPanelItemMainCtrl>();
        foreach (var child in hud.RidersNearbyPanel.transform.children)
        {
            // A destroyed object can remain among the children for a while, so rows on their way
            // out are passed over.
            if (!child.gameObject.IsDestroying && child.gameObject.GetComponent<RidersNearbyPanelItemMainCtrl>() is { } row)
            {
                rows.Add(row);
            }
        }
        return rows;
    }

    private BicycleCtrl Rider(int id, string name, float distance, bool mine = false)
    {
        var rider = new GameObject(name, _shelf.transform).AddComponent<BicycleCtrl>();
        rider.userInfo = new UserInfo { id = id, displayName = name };
        rider.distance = distance;
        rider.isMine = mine;
        return rider;
    }

    /// <summary>
    /// Stores the rider in the scene's map under its id and returns it, so a caller can go on to
    /// set its finish time. A second call with the same id replaces the first rider.
    /// </summary>
    private BicycleCtrl Opponent(int id, string name, float distance) => _game.Scene.opponentPlayers[id] = Rider(id, name, distance);
}
