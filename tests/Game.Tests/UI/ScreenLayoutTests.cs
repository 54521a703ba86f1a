/*
 * Loads the main scene in a headless game, opens windows through UIController, lets some game time
 * run and then measures what stands on the canvas. The tests compare sibling order for notices,
 * and canvas rectangles for the frame counter and the sensor rows. The sensor test swaps the
 * static search for a fixed one, so its list does not depend on the hardware present. A separate
 * theory checks the steps of the signal meter without opening a window.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Tests.Flow;
using PedalSprint.Game.UI;
using PedalSprint.Sensors;

namespace PedalSprint.Game.Tests.UI;

/// <summary>Where things sit on the 1280 × 720 screen: nothing covers what the rider should read.</summary>
public sealed class ScreenLayoutTests : IDisposable
{
    private readonly GameHarness _game = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so each begins with a newly loaded scene and
    /// its windows closed. The build flag is set before the scene loads, and the frame counter test
    /// relies on it.
    /// </summary>
    public ScreenLayoutTests()
    {
        __Config.IS_STANDALONE_BUILD = true;
        _game.LoadMain();
        UIController.instance!.CloseAllWindows();
    }

    public void Dispose()
    {
        // The finder is static and would outlive this test, so a real search is put back even
        // after a failure.
        SensorsWindowCtrl.finder = new BikeSensorSearch();
        _game.Dispose();
    }

    [Fact]
    public void A_notice_stays_over_the_windows_opened_after_it_and_two_notices_keep_their_order()
    {
        var ui = UIController.instance!;
        ui.ShowNotofication("Ride saved: ~/rides/2026-12-25_06-52-39.fit", 4f);
        // Fetched while only one notice exists, so it is certain which one this is when the order
        // is checked below.
        var first = _game.Open<NotificationPanelCtrl>();
        ui.ShowSelectTrackWindow();
        ui.ShowNotofication("Sensor lost", 3f);
        ui.ShowRaceModeSelectionWindow();
        _game.Run(0.1f);

        var order = Children(ui.WindowsContainer.transform).Select(c => c.gameObject.GetComponent<WindowCtrl>()).ToList();
        Assert.Equal(2, order.Count(w => w is NotificationPanelCtrl));
        // Skips the windows before the first notice; the rest must all be notices, so a window
        // placed after either one fails here.
        Assert.All(order.SkipWhile(w => w is not NotificationPanelCtrl), w => Assert.IsType<NotificationPanelCtrl>(w));
        Assert.Same(first, order.First(w => w is NotificationPanelCtrl));
    }

    [Theory]
    [InlineData("race-mode")]
    [InlineData("tracks")]
    [InlineData("sensors")]
    [InlineData("leaderboard")]
    [InlineData("race")]
    public void The_frame_counter_sits_clear_of_every_panel(string window)
    {
        var ui = UIController.instance!;
        // "race" takes the default arm.
        Action show = window switch
        {
            "race-mode" => ui.ShowRaceModeSelectionWindow,
            "tracks" => ui.ShowSelectTrackWindow,
            "sensors" => ui.ShowSensorsWindow,
            "leaderboard" => () => ui.ShowLeaderboardWindow(LeaderboardWindowCtrl.Type.GAME_RESULT),
            _ => ui.ShowGamePlayWindow,
        };
        show();
        _game.Run(0.5f);
        // Without this, a hidden counter could let the overlap check pass while proving nothing.
        Assert.True(ui.FPFCounter.activeSelf, "the standalone build shows its frame counter");
        var counter = ui.FPFCounter.GetComponent<RectTransform>()!.canvasRect;
        var screen = ui.Canvas.gameObject.GetComponent<RectTransform>()!.canvasRect;

        var images = new List<Image>();
        ui.WindowsContainer.GetComponentsInChildren(images);
        // Images that are inactive or almost transparent hide nothing from the rider, so they may
        // lie under the counter.
        foreach (var image in images.Where(i => i.gameObject.activeInHierarchy && i.color.a > 0.05f))
        {
            var rect = image.rectTransform.canvasRect;
            if (rect.width >= screen.width && rect.height >= screen.height)
            {
                continue; // a backdrop behind everything
            }
            var overlap = rect.Intersect(counter);
            // Both sizes must be positive: rectangles that only share an edge, or meet on one axis
            // alone, do not count as covered.
            Assert.False(overlap.width > 0f && overlap.height > 0f, $"the frame counter covers {image.gameObject.name} of the {window} window");
        }
    }

    [Fact]
    public void Five_sensor_rows_fit_the_list_whole_with_their_outlines_inside_it()
    {
        SensorsWindowCtrl.finder = new FixedSearch();
        UIController.instance!.ShowSensorsWindow();
        var window = _game.Open<SensorsWindowCtrl>();
        // The status text is the sign that the search has ended and its rows can be looked up; the
        // time after it lets them settle before they are measured.
        _game.WaitFor(() => window.StatusText.text == SensorsWindowCtrl.Found, "the search to end", TimeSpan.FromSeconds(20));
        _game.Run(0.1f);

        // The content list can be longer than what is shown, so the rows are held against its
        // parent, the visible area.
        var viewport = window.ContentList.transform.parent!.gameObject.GetComponent<RectTransform>()!.canvasRect;
        var rows = Children(window.ContentList.transform).Select(c => c.gameObject.GetComponent<SensorsWindowListItemCtrl>()).OfType<SensorsWindowListItemCtrl>().ToList();
        // the keyboard and four sensors for speed; the rows for heart rate and power come after them, scrolled to
        Assert.Equal(5, rows.Count(r => r._options.role == SensorRole.Speed));
        rows = rows.Where(r => r._options.role == SensorRole.Speed).ToList();
        foreach (var row in rows)
        {
            var rect = row.gameObject.GetComponent<RectTransform>()!.canvasRect;
            var outline = row.Card.outlineWidth;
            // The outline is drawn outside the card, so the row's rectangle is widened by it on
            // all four sides before the comparison.
            Assert.True(rect.x - outline >= viewport.x && rect.xMax + outline <= viewport.xMax && rect.y - outline >= viewport.y && rect.yMax + outline <= viewport.yMax,
                $"{row.NameLabel.text}'s card and outline should lie inside the list ({rect.x}…{rect.xMax} × {rect.y}…{rect.yMax} in {viewport.x}…{viewport.xMax} × {viewport.y}…{viewport.yMax})");
        }
        // The last speed row is the last device of the fixed search, whose long name must be cut
        // with an ellipsis.
        Assert.Equal("A Very Long Bluetooth…", rows[^1].NameLabel.text);
    }

    /// <summary>
    /// The lower end of a step still earns its bar: -60 gives 4 and -61 gives 3, -70 gives 3 and
    /// -75 gives 2. Even -127 keeps one bar.
    /// </summary>
    [Theory]
    [InlineData(-40, 4)]
    [InlineData(-60, 4)]
    [InlineData(-61, 3)]
    [InlineData(-70, 3)]
    [InlineData(-75, 2)]
    [InlineData(-81, 1)]
    [InlineData(-127, 1)]
    public void The_signal_meter_lights_a_bar_for_each_10_dB(int dbm, int bars) => Assert.Equal(bars, SensorsWindowListItemCtrl.SignalLevel(dbm));

    /// <summary>
    /// Lists direct children in sibling order, leaving out those already being destroyed, which can
    /// still hang under the parent and would upset counts and order.
    /// </summary>
    private static List<Transform> Children(Transform parent)
    {
        var children = new List<Transform>();
        for (var i = 0; i < parent.childCount; i++)
        {
            if (!parent.GetChild(i).gameObject.IsDestroying)
            {
                children.Add(parent.GetChild(i));
            }
        }
        return children;
    }

    /// <summary>
    /// Answers at once with one ANT stick and three Bluetooth devices, which with the keyboard make
    /// the five speed rows expected above. A device may add several rows, one for each role it can
    /// fill.
    /// </summary>
    private sealed class FixedSearch : ISensorSearch
    {
        public Task<(List<SensorsWindowListItemOptions> Found, string? Problem)> FindAsync(string? bluezBus, bool hasAntKey) =>
            Task.FromResult<(List<SensorsWindowListItemOptions>, string?)>(([
                SensorsWindowListItemOptions.AntStick("/dev/ttyUSB0", hasAntKey),
                .. SensorsWindowListItemOptions.Bluetooth(new("ble:F4:2A:7C:10:5A:1F", "SmartBike 5A1F", SensorKind.FitnessMachine, -54)),
                .. SensorsWindowListItemOptions.Bluetooth(new("ble:D0:3E:91:4B:22:81", "SPD-CAD 22817", SensorKind.SpeedAndCadence, -67)),
                .. SensorsWindowListItemOptions.Bluetooth(new("ble:C8:11:5D:90:40:21", "A Very Long Bluetooth Name Indeed", SensorKind.PowerMeter, -90)),
            ], null));
    }
}
