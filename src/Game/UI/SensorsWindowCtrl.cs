using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Sensors.Ant;

namespace PedalSprint.Game.UI;

/// <summary>
/// The sensors the game can ride with: the keyboard, every Bluetooth bike sensor a short search finds and each ANT
/// stick for speed, and separately a heart-rate strap. A click rides with one at once and remembers it for the next
/// start. A sensor that measures no wheel says where the speed comes from instead.
/// </summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class SensorsWindowCtrl : WindowCtrl
{
    public const float SearchSeconds = 4f;
    public const string Searching = "Searching for sensors...";
    public const string NothingFound = "No bike sensors found: wake yours by turning the cranks, then search again";
    public const string Found = "Choose the sensor on your bike";
    public const string SpeedFromPowerNote = "Speed from your power, as on a flat road";
    public const string SpeedFromCadenceNote = "No wheel or power: speed from cadence in a fixed gear";

    // set with the scene
    public GameObject ContentList = null!;
    public Text StatusText = null!;
    public Text DifficultyText = null!;

    private readonly List<SensorsWindowListItemCtrl> _rows = new();
    private int _search;

    public static SensorsWindowCtrl? instance => InstanceOf<SensorsWindowCtrl>();

    /// <summary>Where the window looks for sensors: the machine's Bluetooth and ANT+ unless something else is given.</summary>
    public static ISensorSearch finder { get; set; } = new BikeSensorSearch();

    public void Init()
    {
        ShowDifficulty();
        OnClickSearchButton();
    }

    /// <summary>The next trainer difficulty (100, 75, 50, 25 %, round again), at once and at the next start.</summary>
    public void OnClickDifficultyButton()
    {
        var now = (int)MathF.Round(__Config.TRAINER_DIFFICULTY * 100f);
        var steps = TrainerResistance.DifficultySteps;
        var next = steps[(Array.IndexOf(steps, now) + 1) % steps.Length];
        __Config.TRAINER_DIFFICULTY = next / 100f;
        PlayerPrefs.SetInt(TrainerResistance.DifficultyPreferenceKey, next);
        ShowDifficulty();
    }

    /// <summary>Lists the keyboard at once and the sensors when the search ends.</summary>
    public void OnClickSearchButton()
    {
        var search = ++_search;
        StatusText.text = Searching;
        Fill([Keyboard(), NoStrap()]);
        var bus = __Config.BLUEZ_BUS is { Length: > 0 } b ? b : null;
        var hasKey = AntBikeSensor.TryParseKey(__Config.ANT_NETWORK_KEY, out _);
        var main = World.Current.MainThread;
        var source = finder;
        _ = Task.Run(async () =>
        {
            var (found, problem) = await source.FindAsync(bus, hasKey).ConfigureAwait(false);
            main.Post(() => ShowFound(search, found, problem));
        });
    }

    /// <summary>Rides with the sensor of that row from now on (for its role), and at the next start.</summary>
    public void OnClickSensor(SensorsWindowListItemOptions row)
    {
        if (SpeedSensorReceiver.instance is not { } input)
        {
            return;
        }
        string[] current = [CurrentChoice(input.Sensor), CurrentChoice(input.HeartRateSensor), CurrentChoice(input.PowerSensor)];
        if (current[(int)row.role] != row.choice)
        {
            // all are started anew together, as they may share one ANT stick, which opens only once
            input.UseSensors(default);
            current[(int)row.role] = row.choice;
            input.UseSensors(SensorChoice.StartAll(current[0], current[1], current[2]));
            PlayerPrefs.SetString(SensorChoice.PreferenceOf(row.role), row.choice);
            Log.Info($"sensor chosen for {row.role.ToString().ToLowerInvariant()}: {row.choice}");
        }
        ShowStates();
    }

    public override void OnClickBackButton()
    {
        UIController.instance?.ShowRaceModeSelectionWindow();
        Close();
    }

    protected override void Awake() => RegisterInstance<SensorsWindowCtrl>();

    /// <summary>
    /// A link can connect or drop at any moment without telling this window, so the states are read
    /// anew each frame.
    /// </summary>
    protected override void Update() => ShowStates();

    private void ShowDifficulty() =>
        DifficultyText.text = $"Trainer {MathF.Round(__Config.TRAINER_DIFFICULTY * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture)} %";

    private static string CurrentChoice(ISpeedSensor? sensor) => sensor is BikeSensorLink link ? link.choice : SensorChoice.None;

    private static SensorsWindowListItemOptions Keyboard() =>
        new() { choice = SensorChoice.None, name = "Keyboard", detail = "Hold Space to pedal" };

    private static SensorsWindowListItemOptions NoStrap() =>
        new() { choice = SensorChoice.None, role = SensorRole.HeartRate, name = "No heart-rate strap", detail = "Heart rate: none" };

    private static SensorsWindowListItemOptions NoPowerMeter() =>
        new() { choice = SensorChoice.None, role = SensorRole.Power, name = "No power meter beside it", detail = "Power: the speed sensor's own, if any" };

    private void ShowFound(int search, List<SensorsWindowListItemOptions> found, string? problem)
    {
        if (IsDestroyed || search != _search)
        {
            return;
        }
        List<SensorsWindowListItemOptions> rows = [Keyboard(), .. found.Where(f => f.role == SensorRole.Speed), NoStrap(), .. found.Where(f => f.role == SensorRole.HeartRate)];
        // a separate power meter only where one was found
        if (found.Any(f => f.role == SensorRole.Power))
        {
            rows = [.. rows, NoPowerMeter(), .. found.Where(f => f.role == SensorRole.Power)];
        }
        Fill(rows);
        StatusText.text = problem ?? (found.Count == 0 ? NothingFound : Found);
        if (problem is not null)
        {
            Log.Warn(problem);
        }
    }

    private void Fill(List<SensorsWindowListItemOptions> options)
    {
        // The old rows go before the registry check, so an early return leaves an empty list and
        // no references to destroyed rows.
        foreach (var row in _rows)
        {
            Destroy(row.gameObject);
        }
        _rows.Clear();
        if (UIController.instance is not { } ui || R.data is not { } registry)
        {
            return;
        }
        foreach (var option in options)
        {
            var row = ui.CreateInstance(registry.sceneUI.SensorsWindowListItem, ContentList.transform).GetComponent<SensorsWindowListItemCtrl>()
                ?? throw new InvalidOperationException("the sensor row template carries no row");
            row.SetOptions(option);
            _rows.Add(row);
        }
        ShowStates();
    }

    private void ShowStates()
    {
        if (SpeedSensorReceiver.instance is not { } input)
        {
            return;
        }
        var speed = input.Sensor as BikeSensorLink;
        var meter = input.PowerSensor as BikeSensorLink;
        var note = speed?.SpeedSource(meter is { connected: true, power: not null }) switch
        {
            BikeSensorLink.SpeedFromPower => SpeedFromPowerNote,
            BikeSensorLink.SpeedFromCadence => SpeedFromCadenceNote,
            _ => null,
        };
        foreach (var row in _rows)
        {
            var role = row._options.role;
            var link = role switch
            {
                SensorRole.Speed => speed,
                SensorRole.HeartRate => input.HeartRateSensor as BikeSensorLink,
                _ => meter,
            };
            var chosen = row._options.choice == (link?.choice ?? SensorChoice.None);
            row.ShowState(chosen, link?.connected, chosen && role == SensorRole.Speed ? note : null);
        }
    }
}
#pragma warning restore IDE1006
