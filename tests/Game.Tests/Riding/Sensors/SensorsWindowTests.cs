/*
 * Drives the sensors window as a rider would, from the race mode menu through a search to a choice
 * and back, against a mock BlueZ with a trainer, a speed and cadence sensor and a strap. The
 * constructor brings the game to the menu. The single test then clicks rows and checks the same
 * choice in the row labels, in the receiver's live links and in the stored preferences. Its steps
 * build on each other, so their order matters.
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
    private const string Strap = "AA:BB:CC:DD:EE:03";

    private readonly BlueZMock _bluez = new($"{Trainer}=ftms", $"{Csc}=csc", $"{Strap}=hr");
    private readonly GameHarness _game = new();

    /// <summary>
    /// The bus address must be set before a search starts, or it would not look at the mock.
    /// Closing the windows first leaves the race mode menu as the one to click in.
    /// </summary>
    public SensorsWindowTests()
    {
        __Config.BLUEZ_BUS = _bluez.Address;
        _game.LoadMain();
        UIController.instance!.CloseAllWindows();
        UIController.instance.ShowRaceModeSelectionWindow();
        _game.Host.Step();
    }

    /// <summary>
    /// The links here are opened by clicks and no field holds them, so the receiver is given an
    /// empty set before the game and the bus go away.
    /// </summary>
    public void Dispose()
    {
        SpeedSensorReceiver.instance?.UseSensors(default);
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
        // Before a search result arrives the list holds just the two fallbacks, both in use since
        // nothing is chosen yet.
        Assert.Equal([("Keyboard", SensorsWindowListItemCtrl.InUse), ("No heart-rate strap", SensorsWindowListItemCtrl.InUse)], Rows(window).Select(r => (r.NameLabel.text, r.StatusLabel.text)));

        // Five rows are the two fallbacks plus the three mock devices. The search takes real time,
        // hence the longer limit.
        _game.WaitFor(() => Rows(window).Count == 5, "the search to end", TimeSpan.FromSeconds(20));
        Assert.Equal(SensorsWindowCtrl.Found, window.StatusText.text);
        Assert.Equal("Keyboard", Rows(window)[0].NameLabel.text);
        // Sorted, because the two devices may be found in either order. Their place is still
        // fixed: after the keyboard and before the heart-rate rows.
        Assert.Equal(["Bluetooth fitness machine", "Bluetooth speed and cadence sensor"], Rows(window).Skip(1).Take(2).Select(r => r.DetailLabel.text).Order());
        Assert.Equal(["No heart-rate strap", "HR 3"], Rows(window).Skip(3).Select(r => r.NameLabel.text));

        var csc = Rows(window).Single(r => r.DetailLabel.text == "Bluetooth speed and cadence sensor");
        Assert.True(csc.gameObject.GetComponent<Button>()!.Click());
        _game.Host.Step();
        var link = Assert.IsType<BikeSensorLink>(SpeedSensorReceiver.instance!.Sensor);
        Assert.Equal($"ble:{Csc}", link.choice);
        // The preference holds the same text as the link's choice, so a later start can open the
        // sensor from it.
        Assert.Equal($"ble:{Csc}", PlayerPrefs.GetString(SensorChoice.PreferenceKey));
        _game.WaitFor(() => csc.StatusLabel.text == SensorsWindowListItemCtrl.Connected, "the chosen sensor to connect");
        // Speed and heart rate are marked apart: choosing the speed sensor clears the keyboard's
        // mark, while "No heart-rate strap" stays in use.
        Assert.Equal(["", "", SensorsWindowListItemCtrl.InUse, ""], Rows(window).Where(r => r != csc).Select(r => r.StatusLabel.text));

        // the strap is chosen apart from the speed sensor, which goes on
        var strap = Rows(window)[^1];
        Assert.True(strap.gameObject.GetComponent<Button>()!.Click());
        _game.Host.Step();
        Assert.Equal($"ble:{Strap}", Assert.IsType<BikeSensorLink>(SpeedSensorReceiver.instance!.HeartRateSensor).choice);
        Assert.Equal($"ble:{Csc}", Assert.IsType<BikeSensorLink>(SpeedSensorReceiver.instance.Sensor).choice);
        Assert.Equal($"ble:{Strap}", PlayerPrefs.GetString(SensorChoice.HeartRatePreferenceKey));
        Assert.Equal($"ble:{Csc}", PlayerPrefs.GetString(SensorChoice.PreferenceKey));
        _game.WaitFor(() => strap.StatusLabel.text == SensorsWindowListItemCtrl.Connected && csc.StatusLabel.text == SensorsWindowListItemCtrl.Connected, "both to connect");

        // a crank with no wheel: the window says where the speed comes from
        _bluez.Notify(Csc, "02" + "0a00" + "0004");
        // Flags 02 mean crank data without wheel data. The count goes from 10 to 11 and the time
        // from 1024 to 1706, so one turn took 682/1024 s, about 90 rpm. Two messages are needed,
        // since a cadence comes from the difference.
        _bluez.Notify(Csc, "02" + "0b00" + "aa06");
        _game.WaitFor(() => csc.DetailLabel.text == SensorsWindowCtrl.SpeedFromCadenceNote, "the cadence note");

        // the trainer difficulty steps down a quarter at a time, and is remembered
        Assert.Equal("Trainer 100 %", window.DifficultyText.text);
        _game.Click(window, "DifficultyButton");
        Assert.Equal(("Trainer 75 %", 0.75f, 75), (window.DifficultyText.text, __Config.TRAINER_DIFFICULTY, PlayerPrefs.GetInt(TrainerResistance.DifficultyPreferenceKey)));
        // Putting the setting back to 1 first proves that the 0.75 below is read from the stored
        // 75 and not left over from the click.
        __Config.TRAINER_DIFFICULTY = 1f;
        TrainerResistance.UseRememberedDifficulty();
        Assert.Equal(0.75f, __Config.TRAINER_DIFFICULTY);

        _game.Click(window, "BackButton");
        _game.Host.Step();
        Assert.NotNull(_game.Window<RaceModeSelectionWindowCtrl>());
    }

    /// <summary>
    /// Collects the rows afresh on each call, in list order, which the tests index by. Rows already
    /// destroyed are dropped, so that replaced ones do not spoil the counts.
    /// </summary>
    private static List<SensorsWindowListItemCtrl> Rows(SensorsWindowCtrl window)
    {
        var rows = new List<SensorsWindowListItemCtrl>();
        window.ContentList.GetComponentsInChildren(rows);
        return rows.Where(r => !r.IsDestroyed && !r.gameObject.IsDestroyed).ToList();
    }
}
