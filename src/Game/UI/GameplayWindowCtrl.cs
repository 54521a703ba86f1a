using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.Routines;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.UI;

/// <summary>
/// The race HUD: the local rider's live values, the music and view buttons, the leave button and the ranked
/// list of all riders, rebuilt once a second until the local finish. Counts the calories too.
/// </summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class GameplayWindowCtrl : RideHudWindowCtrl
{
    /// <summary>A user id that never gets a row.</summary>
    public const int HiddenUserId = 99;

    public const string DraftingText = "DRAFTING";

    /// <summary>Shown while the rider shelters behind another.</summary>
    public GameObject? DraftingSign;
    public GameObject RidersNearbyPanel = null!;
    public GameObject CloseButton = null!;
    public GameObject MusicOffImage = null!;
    public GameObject MusicOnImage = null!;
    public GameObject[] CameraButtons = [];
    public GameObject PlacePanel = null!;
    /// <summary>How to pedal, shown while the keyboard is the speed source.</summary>
    public GameObject KeyboardHint = null!;
    public Text PlaceText = null!;
    public GameObject ConnectionBanner = null!;
    public Text ConnectionText = null!;
    public Image ConnectionDot = null!;

    /// <summary>What the connection banner says while the room cannot be heard.</summary>
    public const string ReconnectingText = "Connection lost · reconnecting…";

    /// <summary>What it says once the room is gone for good.</summary>
    public const string OfflineText = "Offline · the race goes on";

    private static readonly Color s_reconnectingColor = new(1f, 0.72f, 0.2f);
    private static readonly Color s_offlineColor = new(0.62f, 0.67f, 0.76f);

    /// <summary>The rows, one per rider, once the list has started.</summary>
    public IReadOnlyDictionary<BicycleCtrl, RidersNearbyPanelItemMainCtrl>? _nearbyItemInstances => _rows?.Rows;
    public readonly Comp comparer = new();

    private readonly HashSet<BicycleCtrl> _listed = new();
    private readonly List<BicycleCtrl> _riders = new();
    // keyed by the rider rather than its user id: one account signed in on two games in one room gives two riders with the same id
    private RiderRows<BicycleCtrl, RidersNearbyPanelItemMainCtrl>? _rows;
    private int _cameraIndex;
    private int _linkShown = -1;
    private int _placeShown;
    private int _ridersShown;
    private bool _isMusicOn;
    private GameTimer? _panelUpdate;
    private Comparison<BicycleCtrl>? _byRaceOrder;

    public static GameplayWindowCtrl? instance => InstanceOf<GameplayWindowCtrl>();

    public int cameraIndex => _cameraIndex;

    public bool isMusicOn => _isMusicOn;

    /// <summary>
    /// Ranks riders in race order, last first: riders still on the road by distance ridden, then the finished ones
    /// by finish time, the earliest at the end. Riders who have finished stop at the line side by side, so their
    /// distances alone would not say who was first.
    /// </summary>
    public sealed class Comp : IComparer<BicycleCtrl>
    {
        public int Compare(BicycleCtrl? x, BicycleCtrl? y)
        {
            var xDone = x is not null && x.finishTime != BicycleCtrl.NotFinished;
            var yDone = y is not null && y.finishTime != BicycleCtrl.NotFinished;
            if (xDone != yDone)
            {
                return xDone ? 1 : -1;
            }
            return xDone ? y!.finishTime.CompareTo(x!.finishTime) : (x?.distance ?? 0f).CompareTo(y?.distance ?? 0f);
        }
    }

    public void UpdateRidersNearbyPanel()
    {
        if (SceneController.instance is not { } scene)
        {
            return;
        }
        _rows ??= new RiderRows<BicycleCtrl, RidersNearbyPanelItemMainCtrl>(CreateRow);
        _listed.Clear();
        _riders.Clear();
        List(scene.player);
        foreach (var (id, rider) in scene.opponentPlayers)
        {
            if (id != HiddenUserId)
            {
                List(rider);
            }
        }

        _rows.DropAllBut(_listed);

        // List.Sort with a comparer object makes a delegate of it on every call; the cached one costs nothing
        _riders.Sort(_byRaceOrder ??= comparer.Compare);
        var dark = true;
        for (var i = _riders.Count - 1; i >= 0; i--)
        {
            var rider = _riders[i];
            var row = _rows.Place(rider);
            if (rider.isMine)
            {
                row.SetColor(RidersNearbyPanelItemMainCtrl.ColorStyle.YELLOW);
                ShowPlace(_riders.Count - i, _riders.Count);
                continue;
            }
            row.SetColor(dark ? RidersNearbyPanelItemMainCtrl.ColorStyle.DARK : RidersNearbyPanelItemMainCtrl.ColorStyle.LIGHT);
            dark = !dark;
        }
    }

    /// <summary>The local rider finished: the ranked list is hidden and no longer updated.</summary>
    public void OnFinishedRace()
    {
        RidersNearbyPanel.SetActive(false);
        CancelInvoke(_panelUpdate);
        _panelUpdate = null;
    }

    public void ToggleMusicButton()
    {
        if (_isMusicOn)
        {
            _MusicOff();
        }
        else
        {
            _MusicOn();
        }
    }

    public void _MusicOn()
    {
        ShowMusicFace(true);
        SceneController.instance?.TurnMusicOn(true);
    }

    public void _MusicOff()
    {
        ShowMusicFace(false);
        SceneController.instance?.TurnMusicOn(false);
    }

    private void ShowMusicFace(bool isOn)
    {
        MusicOnImage.SetActive(!isOn);
        MusicOffImage.SetActive(isOn);
        _isMusicOn = isOn;
    }

    public void OnClickChangeViewButton()
    {
        _cameraIndex++;
        if (_cameraIndex >= CameraButtons.Length)
        {
            _cameraIndex = 0;
        }
        for (var i = 0; i < CameraButtons.Length; i++)
        {
            CameraButtons[i].SetActive(i == _cameraIndex);
        }
        CameraController.instance?.ChangeView();
    }

    public void OnClickButtonClose() => UIController.instance?.ShowExitWindow(ExitWindowCtrl.Type.EXIT_FROM_RACE);

    protected override void Awake()
    {
        RegisterInstance<GameplayWindowCtrl>();
        CloseButton.SetActive(true);
        if (SceneController.instance?.userInfo is not null)
        {
            _panelUpdate = InvokeRepeating(UpdateRidersNearbyPanel, 1f, 1f);
            // the button shows what is heard: where no music was started, it offers to start it
            if (SoundController.isPlaying)
            {
                _MusicOn();
            }
            else
            {
                ShowMusicFace(false);
            }
        }
        MapSceneController.instance?.Refresh();
    }

    protected override void Update()
    {
        var input = SpeedSensorReceiver.instance;
        var player = SceneController.instance?.player;
        var timer = Alive(player)?.timer ?? 0f;
        var keyboard = input?.isKeyboardSpeed == true;
        if (KeyboardHint.activeSelf != keyboard)
        {
            KeyboardHint.SetActive(keyboard);
        }
        if (input is not null && DraftingSign is not null && DraftingSign.activeSelf != input.draft > 0f)
        {
            DraftingSign.SetActive(input.draft > 0f);
        }
        // the race's calories count from the start signal
        ShowRideValues(input, timer, counting: timer > 0f);
        ShowLink(Socket.IsConnectionDown ? 1 : Socket.IsRoomLost ? 2 : 0);
    }

    // the words change only when the place does, so the steady race makes no strings
    private void ShowPlace(int place, int riders)
    {
        if (place == _placeShown && riders == _ridersShown)
        {
            return;
        }
        (_placeShown, _ridersShown) = (place, riders);
        PlaceText.text = Formats.Place(place, riders);
        PlacePanel.SetActive(true);
    }

    // 0: all well (hidden), 1: the room cannot be heard, 2: the room is gone and the race goes on offline
    private void ShowLink(int state)
    {
        if (_linkShown == state)
        {
            return;
        }
        _linkShown = state;
        ConnectionBanner.SetActive(state != 0);
        if (state != 0)
        {
            ConnectionText.text = state == 1 ? ReconnectingText : OfflineText;
            ConnectionDot.color = state == 1 ? s_reconnectingColor : s_offlineColor;
        }
    }

    private RidersNearbyPanelItemMainCtrl CreateRow(BicycleCtrl rider)
    {
        var template = (R.data ?? throw new InvalidOperationException("no resource registry")).sceneUI.RidersNearbyPanelItemMain;
        var row = template.Instantiate<RidersNearbyPanelItemMainCtrl>(RidersNearbyPanel.transform, false);
        row.player = rider;
        return row;
    }

    // A rider that is still listed keeps its row even once its object is gone: the row stays as it last was, and says the rider left.
    private void List(BicycleCtrl? rider)
    {
        if (rider is null || !_listed.Add(rider))
        {
            return;
        }
        if (rider.IsDestroyed)
        {
            if (_rows!.TryGet(rider, out var left))
            {
                left.UpdateValues();
            }
            return;
        }
        _rows!.RowOf(rider).UpdateValues();
        _riders.Add(rider);
    }
}
#pragma warning restore IDE1006
