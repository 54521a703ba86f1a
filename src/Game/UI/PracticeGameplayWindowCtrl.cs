using System.Globalization;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Routines;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.UI;

/// <summary>
/// The practice HUD: the track map with the riders' markers, the local rider's live values, the practice clock,
/// the completed rounds and the riders on the track ranked by the distance of their round.
/// </summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class PracticeGameplayWindowCtrl : RideHudWindowCtrl
{
    /// <summary>Seconds from opening to the first list update, then between updates.</summary>
    public const float FirstListUpdate = 2f;
    public const float ListUpdateInterval = 1f;
    public const string RidingAloneText = "No room service: you ride alone, other riders cannot be seen";
    public const float RidingAloneNotice = 8f;

    /// <summary>Practice at a set power: where it starts, the step of each key or button press, the most, watts.</summary>
    public const int ErgStart = 150, ErgStep = 10, ErgMax = 1000;

    public const string ErgOff = "ERG off";

    // set with the scene
    public Text RoundsText = null!;
    public GameObject RidersNearbyPanel = null!;
    public Text ErgText = null!;

    /// <summary>The set-power controls, shown only while the rider rides a trainer that takes control.</summary>
    public GameObject ErgPanel = null!;

    public TrackCtrl? track;
    public float timer;
    public int _trackIndex;
    public List<PracticePlayerCtrl> riders = new();
    public int playersCount;

    /// <summary>The power a smart trainer holds in this practice; null rides the flat road.</summary>
    public int? ergWatts;
    public readonly Comp comparer = new();

    private RiderRows<PracticePlayerCtrl, RidersNearbyPanelItemCtrl>? _rows;
    private bool _ridingAlone;
    private Comparison<PracticePlayerCtrl>? _byDistance;

    public static PracticeGameplayWindowCtrl? instance => InstanceOf<PracticeGameplayWindowCtrl>();

    /// <summary>Creates the chosen track (which joins its room) and starts the list updates.</summary>
    public void Init(int trackIndex)
    {
        if (UIController.instance is null)
        {
            return;
        }
        riders = new List<PracticePlayerCtrl>();
        _rows = new RiderRows<PracticePlayerCtrl, RidersNearbyPanelItemCtrl>(CreateRow);
        _trackIndex = trackIndex;
        track = CreateTrack(trackIndex);
        InvokeRepeating(UpdateRidersNearbyPanel, FirstListUpdate, ListUpdateInterval);
    }

    public void Init()
    {
        playersCount = 0;
        SetRoundsText(0);
    }

    /// <summary>The track from the registry, drawn beneath everything else of the HUD.</summary>
    public TrackCtrl CreateTrack(int trackIndex)
    {
        var template = R.data!.sceneUI.Tracks[trackIndex].TrackPrefab;
        var obj = UIController.instance!.CreateInstance(template, transform);
        obj.transform.SetAsFirstSibling();
        var created = obj.GetComponent<TrackCtrl>() ?? throw new InvalidOperationException($"template \"{template.name}\" carries no track");
        created.Init(trackIndex);
        return created;
    }

    /// <summary>Turns practice at a set power on (at <see cref="ErgStart"/> W) or off.</summary>
    public void OnClickErgButton()
    {
        ergWatts = ergWatts is null ? ErgStart : null;
        ShowErg();
    }

    /// <summary>The set power up or down by <see cref="ErgStep"/> W (Up and Down arrows); nothing while it is off.</summary>
    public void OnClickErgUp() => StepErg(ErgStep);

    public void OnClickErgDown() => StepErg(-ErgStep);

    /// <summary>
    /// The track's room could not be joined: the rider's own marker rides without it, and the rider is told that
    /// nobody else shows. A marker already riding (the room lost later) is kept.
    /// </summary>
    public void RideAlone()
    {
        if (_ridingAlone || riders.Exists(r => r.isMine) || NetworkTemplates.Find("PracticePlayer") is not { } template)
        {
            return;
        }
        _ridingAlone = true;
        template.Instantiate().GetComponent<PracticePlayerCtrl>()!.isMine = true;
        UIController.instance?.ShowNotofication(RidingAloneText, RidingAloneNotice);
    }

    public void SetRoundsText(int round) => RoundsText.text = round.ToString(CultureInfo.InvariantCulture);

    public override void OnClickBackButton()
    {
        base.OnClickBackButton();
        UIController.instance?.ShowExitWindow(ExitWindowCtrl.Type.EXIT_FROM_PRACTICE);
    }

    private void FollowErgKeys()
    {
        var trainer = SpeedSensorReceiver.instance?.Sensor is BikeSensorLink { trainer: not null };
        if (ErgPanel.activeSelf != trainer)
        {
            ErgPanel.SetActive(trainer);
        }
        if (!trainer)
        {
            return;
        }
        if (Input.GetKeyDown(KeyCode.UpArrow))
        {
            OnClickErgUp();
        }
        else if (Input.GetKeyDown(KeyCode.DownArrow))
        {
            OnClickErgDown();
        }
    }

    private void StepErg(int watts)
    {
        if (ergWatts is { } now)
        {
            ergWatts = Math.Clamp(now + watts, ErgStep, ErgMax);
            ShowErg();
        }
    }

    private void ShowErg() => ErgText.text = ergWatts is { } w ? $"ERG {w.ToString(CultureInfo.InvariantCulture)} W" : ErgOff;

    /// <summary>One row per marker, leader first; rows of riders who left go in the same pass.</summary>
    public void UpdateRidersNearbyPanel()
    {
        _rows ??= new RiderRows<PracticePlayerCtrl, RidersNearbyPanelItemCtrl>(CreateRow);
        foreach (var rider in riders)
        {
            _rows.RowOf(rider).UpdateValues();
        }
        _rows.DropAllBut(riders);

        // List.Sort with a comparer object makes a delegate of it on every call; the cached one costs nothing
        riders.Sort(_byDistance ??= comparer.Compare);
        for (var i = riders.Count - 1; i >= 0; i--)
        {
            _rows.Place(riders[i]);
        }
    }

    private RidersNearbyPanelItemCtrl CreateRow(PracticePlayerCtrl rider)
    {
        var template = R.data!.sceneUI.RidersNearbyPanel;
        var row = UIController.instance!.CreateInstance(template, RidersNearbyPanel.transform).GetComponent<RidersNearbyPanelItemCtrl>()
            ?? throw new InvalidOperationException($"template \"{template.name}\" carries no row");
        row.player = rider;
        return row;
    }

    protected override void Awake()
    {
        RegisterInstance<PracticeGameplayWindowCtrl>();
        Init();
    }

    protected override void Update()
    {
        // unlike the race, calories count from the first pedal stroke
        ShowRideValues(SpeedSensorReceiver.instance, timer, counting: true);
        timer += Time.deltaTime;
        FollowErgKeys();
    }
}
#pragma warning restore IDE1006
