using System.Collections;
using System.Text.Json.Nodes;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.Routines;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.UI;
using PedalSprint.Game.VR;
using PedalSprint.Rooms.Protocol;

namespace PedalSprint.Game.Core;

/// <summary>
/// Drives the game flow: initialises the scene's singletons, holds the shared race state, relays game events,
/// starts quick play, reacts to the local finish, polls for challenge requests, handles the back key, restarts
/// and hands control back to the host app.
/// </summary>
#pragma warning disable IDE1006, CA1707 // names shared with the rest of the game and the host app
public sealed class SceneController : Behaviour
{
    public const float RequestPollInterval = 2f;
    public const float QuickPlayStartDelay = 2f;
    public const float RewardDelay = 4f;
    public const string JoinFailedPrefix = "Could not join the race: ";

    /// <summary>Longest real-time wait, seconds, for the server to hear that a leaving player is no longer playing.</summary>
    public const float LeaveReportTimeout = 3f;

    private static readonly WaitForSeconds s_pollWait = new(RequestPollInterval);

    // set with the scene
    public GameObject Design = null!;
    public GameObject Contents = null!;
    public GameObject BicycleContainer = null!;
    public GameObject VehiclesContainer = null!;
    public GameObject FinishingPointTest = null!;
    public FeedImageCreatorCtrl FeedImageCreator = null!;
    public float acceleration;

    /// <summary>Every listener is called by <see cref="TriggerEvent"/>, in the order added.</summary>
    public Action<GameEvent>? gameEventListener;

    public Dictionary<int, BicycleCtrl> opponentPlayers = new();
    public BicycleCtrl? player;
    public UserInfo? userInfo;
    public Difficulty difficulty;
    public RaceMode raceMode;

    private Routine? _listenCouroutine;
    private Routine? _quickPlayStart;
    private Routine? _reachedDestination;
    private bool _leaving;
    private bool _raceStarted;

    public static SceneController? instance => InstanceOf<SceneController>();

    /// <summary>True while the player could answer an invitation: Sprint chosen, no race starting or running.</summary>
    public bool canTakeRequests => raceMode == RaceMode.SPRINT && !_raceStarted;

    /// <summary>True while the challenge-request polling runs.</summary>
    public bool isListeningIncomingRequest => _listenCouroutine is { IsRunning: true };

    /// <summary>(Re)initialises the race state: room client, user cache, computer riders, map, subscriptions, clock.</summary>
    public void Init()
    {
        // a race left during the start wait or before its reward window must not start or reward afterwards
        StopCoroutine(_quickPlayStart);
        StopCoroutine(_reachedDestination);
        _raceStarted = false;
        RideRecorder.instance?.Discard();
        Socket.Init();
        UserBase.Init();
        NPCController.instance?.Init();
        MapSceneController.instance?.Init();
        Socket.OnStartGame += OnGameStartSocketEvent;
        Socket.OnFinishUser += OnFinishUserSocketEvent;
        // the join-failure list is not emptied by the room client, so keep exactly one subscription by hand
        Socket.OnJoinFailed -= OnJoinRoomFailed;
        Socket.OnJoinFailed += OnJoinRoomFailed;
        opponentPlayers = new Dictionary<int, BicycleCtrl>();
        Time.timeScale = 1f;
    }

    /// <summary>Back to the race-mode window with a fresh race state.</summary>
    public void Restart()
    {
        ReportNotPlaying();
        // the menus are flat; a restart from the host can come in the middle of a VR race or its count-down
        if (VRController.instance is { isOnVRMode: true } vr)
        {
            vr.SwitchOutOfVr();
        }
        Init();
        if (UIController.instance is { } ui)
        {
            ui.CloseAllWindows();
            ui.ShowRaceModeSelectionWindow();
        }
    }

    /// <summary>Host-app message; the argument is ignored.</summary>
    public void RestartGame(string value) => Restart();

    public void SetUser(UserInfo userInfo)
    {
        this.userInfo = userInfo;
        Server.SetUserPlaying(userInfo.id, false);
        Socket.InitUser(userInfo.id);
    }

    public void ShowSceneContents(bool isTrue) => Contents?.SetActive(isTrue);

    public void AddOpponentPlayer(int userId, BicycleCtrl opponent) => opponentPlayers[userId] = opponent;

    public void TriggerEvent(GameEvent evt) => gameEventListener?.Invoke(evt);

    /// <summary>Joins the quick-play room, one this game leads; it starts the race 2 seconds later.</summary>
    public void StartQuickPlay() => Socket.JoinOwnRoom(__Config.SOCKET_ROOM_ID, OnQuickPlayRoomJoined);

    public void SetDifficultyLevel(Difficulty difficulty)
    {
        this.difficulty = difficulty;
        switch (difficulty)
        {
            case Difficulty.BEGINNER:
                __Config.NPC_SPEED_MIN = __Config.NPC_SPEED_MIN_BEGINNER;
                __Config.NPC_SPEED_MAX = __Config.NPC_SPEED_MAX_BEGINNER;
                break;
            case Difficulty.INTERMEDIATE:
                __Config.NPC_SPEED_MIN = __Config.NPC_SPEED_MIN_INTERMEDIATE;
                __Config.NPC_SPEED_MAX = __Config.NPC_SPEED_MAX_INTERMEDIATE;
                break;
            case Difficulty.EXPERT:
                __Config.NPC_SPEED_MIN = __Config.NPC_SPEED_MIN_EXPERT;
                __Config.NPC_SPEED_MAX = __Config.NPC_SPEED_MAX_EXPERT;
                break;
        }
    }

    /// <summary>The local rider reached the finishing point.</summary>
    public void OnFinishedRace()
    {
        // the ride ends at the rider's time on the line, whatever the clocks add in the frame after
        RideRecorder.instance?.Save(player is { finishTime: var line } && line != BicycleCtrl.NotFinished ? line : null);
        _reachedDestination = StartCoroutine(_ReachedDestination());
        VRController.instance?.SwitchOutOfVr();
        GameplayWindowCtrl.instance?.OnFinishedRace();
    }

    /// <summary>Polls for challenge requests, but only with Sprint chosen and no race running: an invitation accepted over practice or a race would ride in a room it does not belong to.</summary>
    public void StartListenIncomingRequest()
    {
        StopListenIncomingRequest();
        if (!canTakeRequests)
        {
            return;
        }
        _listenCouroutine = StartCoroutine(_ListenIncomingRequest());
    }

    public void StopListenIncomingRequest()
    {
        StopCoroutine(_listenCouroutine);
        _listenCouroutine = null;
    }

    /// <summary>
    /// Mutes or unmutes the music source on the race camera. Turned on where it was never started (the
    /// standalone build does not start it by itself), it starts: the rider asked for music.
    /// </summary>
    public void TurnMusicOn(bool isOn)
    {
        if (SoundController.music is not { } music)
        {
            return;
        }
        music.mute = !isOn;
        if (isOn && !music.isPlaying)
        {
            SoundController.instance?.PlayBGM();
        }
    }

    /// <summary>Renders the feed picture and reads it back as a 750 × 530 texture.</summary>
    public Texture2D CreateFeedImage()
    {
        FeedImageCreator.Enable();
        FeedImageCreator.Render();
        var image = new Texture2D(__Config.FEED_IMG_WIDTH, __Config.FEED_IMG_HEIGHT, true);
        image.ReadPixels(0, 0, __Config.FEED_IMG_WIDTH, __Config.FEED_IMG_HEIGHT, 0, 0);
        image.Apply();
        FeedImageCreator.Disable();
        return image;
    }

    /// <summary>Clones a template under <paramref name="parent"/>, keeping the clone's local placement.</summary>
    public GameObject CreateInstance(Template template, Transform parent) => template.Instantiate(parent, false);

    /// <summary>Leaves the game: a standalone build quits, an embedded one hands back to the host app.</summary>
    public void Exit()
    {
        if (__Config.IS_STANDALONE_BUILD)
        {
            QuitApplication();
            return;
        }
        Leave(HostApp.currentActivity.CloseGame);
    }

    /// <summary>Quits the application once the server has heard that the player left.</summary>
    public void QuitApplication() => Leave(Application.Quit);

    public void OnGameStartSocketEvent(List<int> players) => _OnGameStart();

    public void OnFinishUserSocketEvent(JsonNode payload)
    {
    }

    protected override void Awake()
    {
        RegisterInstance<SceneController>();
        HostMessageDispatcher.instance.Register(name, this);
        HTTP.routineHost = this;
        Design?.SetActive(false);
        Contents?.SetActive(false);
        Init();
        UIController.instance?.Init();
        if (!__Config.IS_STANDALONE_BUILD)
        {
            FinishingPointTest?.SetActive(false);
        }
        Screen.sleepAllowed = false;
        FeedImageCreator?.Disable();
    }

    protected override void Update() => _ListenKeyBoard();

    protected override void OnDestroy()
    {
        HostMessageDispatcher.instance.Unregister(name, this);
        Socket.OnJoinFailed -= OnJoinRoomFailed;
    }

    // Return and Escape press the newest window's default and back buttons; Escape with no back button there
    // is the device's back key and opens the exit window.
    private void _ListenKeyBoard()
    {
        var key = Input.GetKeyDown(KeyCode.Escape) ? KeyCode.Escape : Input.GetKeyDown(KeyCode.Return) ? KeyCode.Return : KeyCode.None;
        if (key == KeyCode.None || UIController.instance is not { } ui || ui.TopWindow()?.PressKey(key) == true || key != KeyCode.Escape)
        {
            return;
        }
        var type = GameplayWindowCtrl.instance is not null ? ExitWindowCtrl.Type.EXIT_FROM_RACE
            : PracticeGameplayWindowCtrl.instance is not null ? ExitWindowCtrl.Type.EXIT_FROM_PRACTICE
            : ExitWindowCtrl.Type.EXIT_FROM_APP;
        ui.ShowExitWindow(type);
    }

    private void OnQuickPlayRoomJoined()
    {
        if (Socket.IsMasterClient)
        {
            _quickPlayStart = StartCoroutine(_StartQuickPlayGame());
        }
    }

    private IEnumerator _StartQuickPlayGame()
    {
        yield return new WaitForSeconds(QuickPlayStartDelay);
        if (__Config.USER_ID != 0)
        {
            Socket.TriggerEvent(Socket.EventCode.START_GAME, null, Rooms.Client.ReceiverGroup.All);
        }
        else
        {
            _OnGameStart();
        }
    }

    private void _OnGameStart()
    {
        // a repeated start would greet the rider again and bring a second field of computer riders
        if (_raceStarted)
        {
            Log.Warn("START_GAME ignored: a race is already starting or running");
            return;
        }
        _raceStarted = true;
        StopListenIncomingRequest();
        if (__Config.USER_ID != 0 && userInfo is not null)
        {
            Server.SetUserPlaying(userInfo.id, true);
        }
        ChallengeAcceptWindowCtrl.instance?.Close();
        ChallengeRequestWindowCtrl.instance?.Close();
        WaitingPlayersWindowCtrl.instance?.Close();
        if (UIController.instance is { } ui && R.data is { } registry)
        {
            ui.ShowWindow(registry.sceneUI.WelcomeWindow);
        }
        // the near finish is for keyboard riding; a real sensor rides the whole route
        FinishingPointTest?.SetActive(SpeedSensorReceiver.instance?.isKeyboardRide ?? __Config.IS_STANDALONE_BUILD);
    }

    private IEnumerator _ReachedDestination()
    {
        yield return new WaitForSeconds(RewardDelay);
        if (UIController.instance is { } ui && R.data is { } registry)
        {
            ui.ShowWindow(registry.sceneUI.RewardWindow);
        }
    }

    private IEnumerator _ListenIncomingRequest()
    {
        yield return s_pollWait;
        if (userInfo is not null)
        {
            Server.GetChallengeRequests(userInfo.id, OnChallengeRequests);
        }
        StartListenIncomingRequest();
    }

    private void OnChallengeRequests(List<RequestInfo> requests)
    {
        // a reply to a poll sent before the player challenged, accepted or started racing comes too late
        if (!isListeningIncomingRequest || !canTakeRequests || UIController.instance is not { } ui)
        {
            return;
        }
        foreach (var request in requests)
        {
            if (!NameRule.IsValid(request.roomId))
            {
                Log.Warn($"challenge request from user {request.senderId} ignored: unusable room name");
                continue;
            }
            ui.ShowChallengeAcceptWindow(request.senderId, request.roomId);
            StopListenIncomingRequest();
        }
    }

    /// <summary>A race that cannot be joined returns to the race-mode window and says why; a practice rides on alone.</summary>
    private void OnJoinRoomFailed(string reason)
    {
        if (UIController.instance is not { } ui)
        {
            return;
        }
        if (raceMode == RaceMode.PRACTICE && PracticeGameplayWindowCtrl.instance is { } practice)
        {
            practice.RideAlone();
            return;
        }
        StopListenIncomingRequest();
        ui.CloseAllWindows();
        ui.ShowRaceModeSelectionWindow();
        ui.ShowMessageWindow(JoinFailedPrefix + reason, null);
    }

    /// <summary>The server is told the player left the race; local play has no account to tell.</summary>
    private bool ReportNotPlaying(Action? reported = null)
    {
        if (__Config.USER_ID == 0 || userInfo is null)
        {
            return false;
        }
        Server.SetUserPlaying(userInfo.id, false, reported);
        return true;
    }

    // Ending the process would cut the report off, and the player would stay "playing" for friends; the wait is in
    // real time because the exit window has stopped the game clock.
    private void Leave(Action leave)
    {
        if (_leaving)
        {
            return;
        }
        _leaving = true;
        StartCoroutine(_Leave(leave));
    }

    private IEnumerator _Leave(Action leave)
    {
        var answered = false;
        if (ReportNotPlaying(() => answered = true))
        {
            var deadline = Time.unscaledTime + LeaveReportTimeout;
            yield return new WaitUntil(() => answered || Time.unscaledTime >= deadline);
        }
        leave();
    }
}
#pragma warning restore IDE1006, CA1707
