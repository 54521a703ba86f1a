/*
 * Searches for bike sensors in the background and lets the player switch between them and the
 * keyboard. Each search shows the keyboard row at once, runs the finder on a worker task and posts
 * the result back to the main thread, where ShowFound rebuilds the rows. A click swaps the sensor
 * in SpeedSensorReceiver and stores the choice. The row states are not kept here: ShowStates
 * derives them every frame from the receiver's current sensor.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Sensors.Ant;

namespace PedalSprint.Game.UI;

/// <summary>
/// The sensors the game can ride with: the keyboard, every Bluetooth bike sensor a short search finds and each ANT
/// stick. A click rides with one at once and remembers it for the next start.
/// </summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class SensorsWindowCtrl : WindowCtrl
{
    public const float SearchSeconds = 4f;
    public const string Searching = "Searching for sensors...";
    public const string NothingFound = "No bike sensors found: wake yours by turning the cranks, then search again";
    public const string Found = "Choose the sensor on your bike";

    // set with the scene
    public GameObject ContentList = null!;
    public Text StatusText = null!;

    private readonly List<SensorsWindowListItemCtrl> _rows = new();
    private int _search;

    public static SensorsWindowCtrl? instance => InstanceOf<SensorsWindowCtrl>();

    /// <summary>Where the window looks for sensors: the machine's Bluetooth and ANT+ unless something else is given.</summary>
    public static ISensorSearch finder { get; set; } = new BikeSensorSearch();

    public void Init() => OnClickSearchButton();

    /// <summary>Lists the keyboard at once and the sensors when the search ends.</summary>
    public void OnClickSearchButton()
    {
        // Numbers the searches so that a late result can be recognised: after two quick clicks the
        // first search holds 1 while _search is 2, and ShowFound drops its result.
        var search = ++_search;
        StatusText.text = Searching;
        Fill([Keyboard()]);
        // An empty bus setting is passed on as null, the same as one that is not set.
        var bus = __Config.BLUEZ_BUS is { Length: > 0 } b ? b : null;
        // The finder learns just whether the key parses, which decides the hint on the ANT rows;
        // the key itself is not handed over.
        var hasKey = AntBikeSensor.TryParseKey(__Config.ANT_NETWORK_KEY, out _);
        // The queue and the finder are read before the task starts, so the worker uses the ones in
        // force at the click. Rows and texts are changed through the queue, not from the worker.
        var main = World.Current.MainThread;
        var source = finder;
        _ = Task.Run(async () =>
        {
            var (found, problem) = await source.FindAsync(bus, hasKey).ConfigureAwait(false);
            main.Post(() => ShowFound(search, found, problem));
        });
    }

    /// <summary>Rides with the sensor of that choice from now on, and at the next start.</summary>
    public void OnClickSensor(string choice)
    {
        if (SpeedSensorReceiver.instance is not { } input)
        {
            return;
        }
        // Clicking the sensor already in use must not start it again, which would replace a
        // working link.
        if (CurrentChoice(input) != choice)
        {
            input.UseSensor(SensorChoice.Start(choice));
            PlayerPrefs.SetString(SensorChoice.PreferenceKey, choice);
            Log.Info($"sensor chosen: {choice}");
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

    /// <summary>
    /// Any sensor that is not a BikeSensorLink counts as the keyboard, whose row carries the same
    /// SensorChoice.None, so that row is then marked as chosen.
    /// </summary>
    private static string CurrentChoice(SpeedSensorReceiver input) => input.Sensor is BikeSensorLink link ? link.choice : SensorChoice.None;

    private static SensorsWindowListItemOptions Keyboard() =>
        new() { choice = SensorChoice.None, name = "Keyboard", detail = "Hold Space to pedal" };

    private void ShowFound(int search, List<SensorsWindowListItemOptions> found, string? problem)
    {
        // The search outlives the window if the player leaves early, so the result may arrive with
        // no rows or texts left to fill.
        if (IsDestroyed || search != _search)
        {
            return;
        }
        Fill([Keyboard(), .. found]);
        // A reported problem takes precedence over the count, even when some sensors were found
        // and listed.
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
        var current = CurrentChoice(input);
        // Three states: true or false for a sensor link, and null for the keyboard, which has no
        // connection to report and is shown as in use.
        bool? linked = input.Sensor is BikeSensorLink link ? link.connected : null;
        foreach (var row in _rows)
        {
            row.ShowState(row._options.choice == current, linked);
        }
    }
}
#pragma warning restore IDE1006
