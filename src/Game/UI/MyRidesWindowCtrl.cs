/*
 * Lists the rides found in the recorder's folder and shows the details of one. Init reads the
 * rides, builds a row for each and chooses one; a click on a row comes back through OnClickRide
 * with the row's index. Choosing a ride, a quantity or an axis changes one piece of state and then
 * calls ShowChosen, which redraws the details from all three. An unreadable ride stays in the list
 * with its problem as text, but has no chart and cannot be raced.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Riding.Fit;

namespace PedalSprint.Game.UI;

/// <summary>
/// The saved rides, newest first, read back from the rides folder; the chosen one's figures, charts and laps. From
/// here the folder opens, and a sprint starts against the chosen ride as a ghost.
/// </summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class MyRidesWindowCtrl : WindowCtrl
{
    public const string NoRides = "No rides yet: finish a sprint or a practice and it is kept here";
    public const string NoFolder = "Rides are not kept in this game";
    public const string CannotOpen = "The folder could not be opened: ";
    public const string OverTime = "Over time";
    public const string OverDistance = "Over distance";

    // what fits the details' title at its size
    private const int MaxTitleLength = 50;

    // set with the scene
    public GameObject ContentList = null!;
    public Text StatusText = null!;
    public GameObject Details = null!;
    public Text DetailTitle = null!;
    public Text DetailFigures = null!;
    public Text LapsText = null!;
    public RideChartCtrl Chart = null!;
    /// <summary>
    /// The position in this array is the number of the RideQuantity, so the buttons must stand in
    /// the order of the enum.
    /// </summary>
    public Button[] QuantityButtons = [];
    public Text AxisLabel = null!;
    public Button RaceButton = null!;
    public Button FolderButton = null!;

    /// <summary>
    /// Runs parallel to the rides: row i shows ride i, and OnClickRide relies on that to mark the
    /// chosen row.
    /// </summary>
    private readonly List<MyRidesWindowListItemCtrl> _rows = new();
    private List<SavedRide> _rides = new();
    /// <summary>
    /// Quantity and axis are kept when another ride is chosen, so rides can be compared on the same
    /// chart.
    /// </summary>
    private RideQuantity _quantity = RideQuantity.SPEED;
    private bool _overDistance;

    public static MyRidesWindowCtrl? instance => InstanceOf<MyRidesWindowCtrl>();

    public IReadOnlyList<SavedRide> rides => _rides;

    /// <summary>The ride shown; null when there is none to show.</summary>
    public SavedRide? chosen { get; private set; }

    public void Init()
    {
        var folder = RideRecorder.Folder;
        _rides = RideLog.List(folder);
        // Three cases in order: no folder at all, a folder without rides, and otherwise the path
        // where the rides are kept.
        StatusText.text = folder is null ? NoFolder : _rides.Count == 0 ? NoRides : RideRecorder.ShownPath(folder);
        FolderButton.interactable = folder is not null;
        Fill();
        // Prefers the first ride that can be read. If none can, index 0 shows the first one's
        // problem; with an empty list, 0 is out of range and the details are hidden.
        var first = _rides.FindIndex(r => r.problem is null);
        OnClickRide(first >= 0 ? first : 0);
    }

    public void OnClickRide(int index)
    {
        // An index outside the list clears the choice instead of throwing.
        chosen = index >= 0 && index < _rides.Count ? _rides[index] : null;
        for (var i = 0; i < _rows.Count; i++)
        {
            _rows[i].ShowChosen(i == index);
        }
        ShowChosen();
    }

    public void OnClickQuantity(int quantity)
    {
        _quantity = (RideQuantity)quantity;
        ShowChosen();
    }

    public void OnClickAxis()
    {
        _overDistance = !_overDistance;
        ShowChosen();
    }

    public void OnClickOpenFolder()
    {
        if (RideRecorder.Folder is not { } folder)
        {
            return;
        }
        // Makes sure there is a folder to open; an existing one is left alone.
        Directory.CreateDirectory(folder);
        if (!FolderOpener.Open(folder))
        {
            UIController.instance?.ShowNotofication(CannotOpen + RideRecorder.ShownPath(folder), 4f);
        }
    }

    /// <summary>A sprint against the chosen ride: the sprint road from the race-mode window, with its ghost waiting at the start.</summary>
    public void OnClickRaceAgain()
    {
        // Repeats the condition that enables the button: a readable ride with at least two
        // records.
        if (chosen is not { problem: null, records.Count: > 1 } ride)
        {
            return;
        }
        Close();
        RaceModeSelectionWindowCtrl.StartSprint();
        if (NPCController.instance is { } npcs)
        {
            // The ghost is handed over after StartSprint, to the controller that is the current
            // instance by then; without one the sprint has no ghost.
            npcs.ghostRide = ride;
        }
    }

    public override void OnClickBackButton()
    {
        UIController.instance?.ShowRaceModeSelectionWindow();
        Close();
    }

    protected override void Awake() => RegisterInstance<MyRidesWindowCtrl>();

    private void Fill()
    {
        // Clears the old rows first, so a second Init does not append to them.
        foreach (var row in _rows)
        {
            Destroy(row.gameObject);
        }
        _rows.Clear();
        if (UIController.instance is not { } ui || R.data is not { } registry)
        {
            return;
        }
        for (var i = 0; i < _rides.Count; i++)
        {
            var row = ui.CreateInstance(registry.sceneUI.MyRidesWindowListItem, ContentList.transform).GetComponent<MyRidesWindowListItemCtrl>()
                ?? throw new InvalidOperationException("the ride row template carries no row");
            // The index is what the row passes back when clicked, so it must match the position in
            // the ride list.
            row.SetOptions(new MyRidesWindowListItemOptions { index = i, ride = _rides[i] });
            _rows.Add(row);
        }
    }

    private void ShowChosen()
    {
        var ride = chosen;
        Details.SetActive(ride is not null);
        // Set before the early returns, so the button is also switched off when no ride, or an
        // unreadable one, is chosen.
        RaceButton.interactable = ride is { problem: null, records.Count: > 1 };
        if (ride is null)
        {
            return;
        }
        // An unreadable ride is named by its file, as its other data is not used; laps and chart
        // of the ride shown before are cleared away.
        if (ride.problem is { } problem)
        {
            DetailTitle.text = RideText.Cut(Path.GetFileName(ride.path), MaxTitleLength);
            DetailFigures.text = RideText.Unreadable + problem;
            LapsText.text = "";
            Chart.gameObject.SetActive(false);
            SetQuantityButtons(null);
            return;
        }
        // The label gets 50 - 26 = 24 characters, leaving 26 of the title for the date and the
        // separator.
        DetailTitle.text = RideText.When(ride) + RideLabel.Separator + RideText.Cut(ride.label, MaxTitleLength - 26);
        DetailFigures.text = RideText.Summary(ride);
        LapsText.text = RideText.Laps(ride);
        // The button names the axis a click would switch to, not the one now shown.
        AxisLabel.text = _overDistance ? OverTime : OverDistance;
        Chart.gameObject.SetActive(true);
        SetQuantityButtons(ride);
        Chart.Show(ride, _quantity, _overDistance);
    }

    // A quantity the ride did not record stays greyed out; the chart still says so if it is chosen.
    private void SetQuantityButtons(SavedRide? ride)
    {
        for (var i = 0; i < QuantityButtons.Length; i++)
        {
            // The switch runs only if there is a ride, so null turns the buttons off; the last arm
            // takes heart rate and would also take a button beyond the known quantities.
            QuantityButtons[i].interactable = ride is not null && (RideQuantity)i switch
            {
                RideQuantity.SPEED => ride.records.Count > 0,
                RideQuantity.CADENCE => ride.hasCadence,
                RideQuantity.POWER => ride.hasPower,
                _ => ride.hasHeartRate,
            };
        }
    }
}
#pragma warning restore IDE1006
