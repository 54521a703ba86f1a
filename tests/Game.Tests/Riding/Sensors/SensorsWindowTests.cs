/*
 * Drives the sensors window against a mock BlueZ bus with a trainer and a speed and cadence
 * sensor. The constructor loads the main scene and leaves the race-mode window open, which is
 * where the test starts. It follows one path: open the window, let the search end, click a row,
 * then check the active sensor, the stored preference and the status labels, and go back.
 */
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Tests.Flow;
using PedalSprint.Game.UI;
using PedalSprint.Sensors.Tests.Ble;

namespace PedalSprint.Game.Tests.Riding.Sensors;

public sealed class SensorsWindowTests : IDisposable
{
    private const string Trainer = "AA:BB:CC:DD:EE:01";
    private const string Csc = "AA:BB:CC:DD:EE:02";

    private readonly BlueZMock _bluez = new($"{Trainer}=ftms", $"{Csc}=csc");
    private readonly GameHarness _game = new();

    public SensorsWindowTests()
    {
        // Set after the harness is constructed and before the window opens, so the search looks on
        // the mock bus.
        __Config.BLUEZ_BUS = _bluez.Address;
        _game.LoadMain();
        // Clears whatever the main scene opened, so the race-mode window is the one the test
        // clicks in. The step below lets it appear.
        UIController.instance!.CloseAllWindows();
        UIController.instance.ShowRaceModeSelectionWindow();
        _game.Host.Step();
    }

    public void Dispose()
    {
        // Lets go of the sensor picked in the test before the game and the bus it came from are
        // disposed. The receiver may not exist if the setup failed, hence the null check.
        SpeedSensorReceiver.instance?.UseSensor(null);
        _game.Dispose();
        _bluez.Dispose();
    }

    [BlueZFact]
    public void The_window_lists_what_a_search_finds_and_a_click_rides_with_it_and_remembers_it()
    {
        _game.Click<RaceModeSelectionWindowCtrl>("SensorsButton");
        _game.Host.Step();
        var window = _game.Open<SensorsWindowCtrl>();
        Assert.Equal(SensorsWindowCtrl.Searching, window.StatusText.text);
        // While the search is still running the list holds the keyboard alone, marked as in use.
        Assert.Equal([("Keyboard", SensorsWindowListItemCtrl.InUse)], Rows(window).Select(r => (r.NameLabel.text, r.StatusLabel.text)));

        // Three rows are the keyboard plus the two mock devices. The search needs real time, so
        // the wait has a generous limit of 20 seconds.
        _game.WaitFor(() => Rows(window).Count == 3, "the search to end", TimeSpan.FromSeconds(20));
        Assert.Equal(SensorsWindowCtrl.Found, window.StatusText.text);
        Assert.Equal("Keyboard", Rows(window)[0].NameLabel.text);
        // Sorted before comparing, so the order in which the devices are found does not matter.
        Assert.Equal(["Bluetooth fitness machine", "Bluetooth speed and cadence sensor"], Rows(window).Skip(1).Select(r => r.DetailLabel.text).Order());

        var csc = Rows(window).Single(r => r.DetailLabel.text == "Bluetooth speed and cadence sensor");
        Assert.True(csc.gameObject.GetComponent<Button>()!.Click());
        _game.Host.Step();
        var link = Assert.IsType<BikeSensorLink>(SpeedSensorReceiver.instance!.Sensor);
        // The same text names the sensor in the link and in the preferences, so the stored choice
        // can be used to start it again.
        Assert.Equal($"ble:{Csc}", link.choice);
        Assert.Equal($"ble:{Csc}", PlayerPrefs.GetString(SensorChoice.PreferenceKey));
        _game.WaitFor(() => csc.StatusLabel.text == SensorsWindowListItemCtrl.Connected, "the chosen sensor to connect");
        // Only the chosen row may carry a status, so the keyboard must have lost its in-use mark.
        Assert.All(Rows(window).Where(r => r != csc), r => Assert.Equal("", r.StatusLabel.text));

        _game.Click(window, "BackButton");
        _game.Host.Step();
        Assert.NotNull(_game.Window<RaceModeSelectionWindowCtrl>());
    }

    private static List<SensorsWindowListItemCtrl> Rows(SensorsWindowCtrl window)
    {
        var rows = new List<SensorsWindowListItemCtrl>();
        window.ContentList.GetComponentsInChildren(rows);
        // A destroyed row can still be found among the children for a while, so rows are dropped
        // if either the component or its object is destroyed. Without this the count of three
        // could be wrong.
        return rows.Where(r => !r.IsDestroyed && !r.gameObject.IsDestroyed).ToList();
    }
}
