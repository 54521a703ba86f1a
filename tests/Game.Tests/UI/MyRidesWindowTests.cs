/*
 * Drives the saved-rides window through the real menus, with ride files written to a temporary
 * folder. Each test saves its files first, then OpenMyRides logs in and opens the window, and Rows
 * reads back what it lists. The tests follow a ride from its file to the list, the chart and the
 * laps, and on into a race against its ghost. The recorder's folder and the folder opener are
 * static, so the constructor redirects them and Dispose puts them back.
 */
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Riding.Fit;
using PedalSprint.Game.Tests.Flow;
using PedalSprint.Game.Tests.Riding.Fit;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Tests.UI;

public sealed class MyRidesWindowTests : IDisposable
{
    private static readonly DateTime s_older = new(2026, 12, 20, 18, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime s_newer = new(2026, 12, 25, 8, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// The steady 60 km/h gives the race test its numbers: the chart has to peak between 59 and 61
    /// and end near 2 minutes.
    /// </summary>
    private readonly GameHarness _game = new(new SimulatedSpeedSensor(60f));
    private readonly string _rides = Directory.CreateTempSubdirectory("my-rides-").FullName;
    private readonly List<string> _opened = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener as it was
    /// before the constructor swaps it.
    /// </summary>
    private readonly Func<string, bool> _opener = FolderOpener.Open;

    public MyRidesWindowTests()
    {
        __Config.USER_ID = 0;
        RideRecorder.Folder = _rides;
        FolderOpener.Open = folder =>
        {
            _opened.Add(folder);
            return true;
        };
    }

    public void Dispose()
    {
        // The game goes first, while the recorder still points at the temporary folder, and the
        // folder itself is deleted last.
        _game.Dispose();
        RideRecorder.Folder = null;
        FolderOpener.Open = _opener;
        Directory.Delete(_rides, true);
    }

    [Fact]
    public void My_rides_lists_the_files_newest_first_with_an_unreadable_one_and_shows_the_chosen_rides_chart_and_laps()
    {
        Save("2026-12-20_18-00-00.fit", s_older, seconds: 90, kmh: 20f, cadence: null, "Practice · Velodrome");
        Save("2026-12-25_08-30-00.fit", s_newer, seconds: 300, kmh: 30f, cadence: 88f, "Sprint · 2nd");
        File.WriteAllText(Path.Combine(_rides, "broken.fit"), "this is not a ride");
        // The write time of 22 December lies between the two rides' starts, and the broken file is
        // expected in the middle row.
        File.SetLastWriteTimeUtc(Path.Combine(_rides, "broken.fit"), new DateTime(2026, 12, 22, 0, 0, 0, DateTimeKind.Utc));
        var window = OpenMyRides();

        Assert.Equal(["Sprint · 2nd", "", "Practice · Velodrome"], Rows(window).Select(r => r.KindLabel.text));
        // Save turns 300 s at 30 km/h into 2500 m, and 300 × 0.0834 gives 25.02, shown as 25 kcal.
        Assert.Equal("05:00 · 2.50 km · avg 30.0 km/h · top 30.0 km/h · 25 kcal", Rows(window)[0].FiguresLabel.text);
        Assert.Equal("broken.fit", Rows(window)[1].WhenLabel.text);
        Assert.StartsWith(RideText.Unreadable, Rows(window)[1].FiguresLabel.text);

        // the newest ride is shown first: its speed over time, with a scale that holds it
        Assert.Equal(s_newer, window.chosen!.startUtc);
        Assert.Equal(RideText.When(window.chosen) + " · Sprint · 2nd", window.DetailTitle.text);
        Assert.Equal("Speed · km/h", window.Chart.TitleLabel.text);
        Assert.Equal(RideChartCtrl.OverTimeUnit, window.Chart.XUnitLabel.text);
        // The time axis counts minutes, so the last of the 300 seconds lands at 5.
        Assert.Equal(5f, window.Chart.Chart.points[^1].X, 0.01f);
        Assert.InRange(window.Chart.Chart.yMax, 30f, 40f);
        // Marks that are not needed stay in the array but inactive, so the top of the scale is
        // read from the last active one.
        Assert.Equal(window.Chart.Chart.yMax.ToString("0", System.Globalization.CultureInfo.InvariantCulture),
            window.Chart.YMarks.Last(m => m.gameObject.activeSelf).text);
        Assert.StartsWith("Lap 1   05:00   2.50 km   30.0 km/h avg", window.LapsText.text);
        // This ride holds speed and cadence only; the buttons for the other two quantities must be
        // off.
        Assert.Equal([true, true, false, false], window.QuantityButtons.Select(b => b.interactable));

        _game.Click(window, "Quantity1");
        Assert.Equal("Cadence · rpm", window.Chart.TitleLabel.text);
        // The first point is skipped because Save leaves the cadence out of the sample at second
        // 0.
        Assert.All(window.Chart.Chart.points.Skip(1), p => Assert.Equal(88f, p.Y));
        _game.Click(window, "AxisButton");
        Assert.Equal(RideChartCtrl.OverDistanceUnit, window.Chart.XUnitLabel.text);
        Assert.Equal(2.5f, window.Chart.Chart.points[^1].X, 0.01f);

        // the older practice recorded no cadence: the chart says so
        Assert.True(Rows(window)[2].GetComponent<PedalSprint.Engine.UI.Button>()!.Click(), "a row should be clickable");
        // Choosing another row keeps the quantity and the axis, so the chart still asks for
        // cadence here and, further down, still runs over distance.
        Assert.Equal(RideChartCtrl.NotRecorded, window.Chart.EmptyLabel.text);
        _game.Click(window, "Quantity0");
        Assert.Equal("", window.Chart.EmptyLabel.text);
        // 90 s is 1.5 minutes, which at 20 km/h makes 0.5 km.
        Assert.Equal(1.5f * 20f / 60f, window.Chart.Chart.points[^1].X, 0.01f);

        Assert.True(Rows(window)[1].GetComponent<PedalSprint.Engine.UI.Button>()!.Click(), "an unreadable row should be clickable");
        Assert.StartsWith(RideText.Unreadable, window.DetailFigures.text);
        Assert.False(window.RaceButton.interactable, "an unreadable ride cannot be raced");
        Assert.False(window.Chart.gameObject.activeSelf);

        _game.Click(window, "FolderButton");
        // The replaced opener only notes the folder, so no file manager starts during the test.
        Assert.Equal([_rides], _opened);
        _game.Click(window, "BackButton");
        _game.Host.Step();
        Assert.NotNull(_game.Window<RaceModeSelectionWindowCtrl>());
    }

    [Fact]
    public void With_no_rides_the_window_says_so_and_nothing_can_be_raced()
    {
        var window = OpenMyRides();

        Assert.Empty(Rows(window));
        Assert.Equal(MyRidesWindowCtrl.NoRides, window.StatusText.text);
        Assert.False(window.Details.activeSelf);
        Assert.False(window.RaceButton.interactable);
    }

    [Fact]
    public void Racing_a_ride_again_puts_its_ghost_on_the_HUD_and_the_leaderboard_and_a_plain_sprint_after_has_none()
    {
        // 36 km/h is 10 m/s, so 20 seconds make a ghost ride of 200 m, far shorter than the race.
        Save("2026-12-25_08-30-00.fit", s_newer, seconds: 20, kmh: 36f, cadence: null, "Sprint · 1st");
        var window = OpenMyRides();
        _game.Click(window, "RaceButton");
        _game.Host.Step();
        _game.Click<VRSelectionWindowCtrl>("OtherButton");
        _game.Host.Step();
        _game.Click<JerseySelectionWindowCtrl>("Jersey1");
        _game.StepUntil(() => GameplayWindowCtrl.instance is not null, 20f, "the race HUD");
        // The name carries the ride's date in local time, so the expected text is converted in the
        // same way and holds in whatever time zone the test runs.
        var ghostName = NPCController.GhostPrefix + s_newer.ToLocalTime().ToString("d MMM yyyy", System.Globalization.CultureInfo.InvariantCulture);

        var ghost = NPCController.instance!.ghost!;
        Assert.Equal(ghostName, ghost.userInfo!.displayName);
        // The ghost rides in addition to the usual computer riders and is not counted among them.
        Assert.Equal(__Config.NPC_COUNT, NPCController.instance.npcPlayers.Count);
        _game.Run(1.5f);
        Assert.Contains(ghostName, GameplayWindowCtrl.instance!._nearbyItemInstances!.Values.Select(r => r.NameText.text));

        // the reward window draws the ride just saved beside its figures
        _game.StepUntil(() => _game.Window<RewardWindowCtrl>() is not null, 400f, "the reward window", 1f / 30f);
        var chart = _game.Open<RewardWindowCtrl>().SpeedChart;
        Assert.True(chart.isActiveAndEnabled, "the reward window should show the ride's chart");
        Assert.Equal("Speed · km/h", chart.TitleLabel.text);
        Assert.InRange(chart.Chart.points.Max(p => p.Y), 59f, 61f);
        Assert.InRange(chart.Chart.points[^1].X, 1.9f, 2.1f);
        _game.StepUntil(() => LeaderboardWindowCtrl.instance is not null, 10f, "the leaderboard");
        var rows = new List<LeaderboardWindowListItemCtrl>();
        LeaderboardWindowCtrl.instance!.ContentList.gameObject.GetComponentsInChildren(rows);
        // 200 m of ride: the ghost stopped long before the line
        Assert.Equal((ghostName, "waiting"), rows.Select(r => (r.PlayerName.text, r.TimeLabel.text)).Single(r => r.Item1 == ghostName));
        // The ghost covers 10 m/s × 1/30 s, about 0.33 m, in one step, so it may pass the end of
        // its ride by that much before it stops.
        Assert.InRange(ghost.distance, 200f, 200f + 10f / 30f + 0.01f);

        _game.Click(LeaderboardWindowCtrl.instance, "NextButton");
        _game.Host.Step();
        Assert.Null(NPCController.instance.ghostRide);
        // The variable still refers to the ghost of the finished race, which shows that the rider
        // itself was destroyed and not merely forgotten by the controller.
        Assert.True(ghost.IsDestroyed, "a restart takes the ghost away");
    }

    /// <summary>
    /// Walks the same path as a player: log in with a name, wait for the race-mode window, then
    /// press its rides button. Files must be in the folder before this call for the tests to find
    /// them listed.
    /// </summary>
    private MyRidesWindowCtrl OpenMyRides()
    {
        _game.LoadMain();
        var login = _game.Open<LoginWindowCtrl>();
        login.NameInputField.text = "Ann";
        _game.Click(login, "EnterButton");
        _game.StepUntil(() => _game.Window<RaceModeSelectionWindowCtrl>() is not null, 4f, "the race-mode window");
        _game.Click<RaceModeSelectionWindowCtrl>("MyRidesButton");
        _game.Host.Step();
        return _game.Open<MyRidesWindowCtrl>();
    }

    /// <summary>
    /// Collects the rows afresh in hierarchy order, which the tests take as the order on screen.
    /// </summary>
    private static List<MyRidesWindowListItemCtrl> Rows(MyRidesWindowCtrl window)
    {
        var rows = new List<MyRidesWindowListItemCtrl>();
        window.ContentList.GetComponentsInChildren(rows);
        return rows;
    }

    /// <summary>
    /// Writes a ride at constant speed with one sample a second, both ends included. For 20 s at 36
    /// km/h that makes 21 samples, the last at 20 × 36 / 3.6 = 200 m. The sample at second 0 has
    /// speed 0 and no cadence, and a null cadence leaves it out of the whole ride.
    /// </summary>
    private void Save(string name, DateTime start, int seconds, float kmh, float? cadence, string label)
    {
        var samples = Enumerable.Range(0, seconds + 1).Select(t => new RideSample(t, t * kmh / 3.6f, t == 0 ? 0f : kmh, t == 0 ? null : cadence, null)).ToList();
        File.WriteAllBytes(Path.Combine(_rides, name), TestRides.File(start, samples, seconds * 0.0834f, label));
    }
}
