using System.Collections;
using System.Numerics;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Collision;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.Routines;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding.Fit;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Riding;

/// <summary>
/// One rider on the sprint route: the local rider, a human opponent (driven by its state stream) or a computer
/// rider. Keeps the race clock, speed and distance, steers along the route, keeps lanes apart and detects the finish.
/// </summary>
#pragma warning disable IDE1006, CA1707 // names shared with the rest of the game
public sealed class BicycleCtrl : Behaviour
{
    /// <summary>The finish time of a rider who has not finished.</summary>
    public const float NotFinished = 999999f;

    public const float alignPositionMin = -1.0f;
    public const float alignPositionMax = 5.0f;

    /// <summary>Radius around the rider's model within which the finishing point counts as reached.</summary>
    public const float FinishReach = 5.0f;

    private const string FinishingPointName = "FinishingPoint";
    /// <summary>
    /// Smaller than CrowdRadius on purpose of the lane logic: inside 0.35 a rider is pushed aside,
    /// between 0.35 and 0.55 it holds its lane, and only beyond that does it drift home, which
    /// avoids swinging back and forth.
    /// </summary>
    private const float PushRadius = 0.35f;
    private const float CrowdRadius = 0.55f;

    // set with the template
    public GameObject? MeshContainerMale;
    public GameObject? MeshContainerFemale;
    public GameObject? MeshContainerFemaleHijab;
    public MeshRenderer? MeshRendererMale;
    public MeshRenderer? MeshRendererFemale;
    public MeshRenderer? MeshRendererFemaleHijab;
    public NetworkedView? NetworkedObject;
    public Transform? CameraTargetPosition;
    public Transform? CameraLookAtPoint;
    public Transform? ReferencePoint;
    public Transform? Shadow;
    public SphereCollider? Collider;
    public GameObject? VRPlayer;
    public Transform? UICanvas;

    // the chosen model
    public Transform? MeshContainer;
    public MeshRenderer? MeshRenderer;
    public Animator? Animator;

    public bool isMine;
    public bool isNPC;
    public UserInfo? userInfo;
    public float timer;
    public float speed;
    public float distance;
    public float finishTime = NotFinished;
    public float initialAlignPosition;
    public float currentAlignPosition;
    public float maxSpeed;
    public float avgSpeed;
    /// <summary>
    /// True before the start as well as after the finish; the rider only races while this is false.
    /// </summary>
    public bool _gameFinished = true;
    public PlayerInfoPanelCtrl? _playerInfoPanel;
    public Vector3 vrPlayerPositionDelta;
    public float _npcSpeedFactor;
    public float _npcAvgSpeed = 5f;

    /// <summary>The earlier ride a ghost rider replays; null for every other rider.</summary>
    public SavedRide? ghostRide;

    /// <summary>The computer rider's speed model runs in steps of this many seconds, whatever the frame time.</summary>
    public const float NpcSpeedStep = 1f / 60f;

    // a computer rider of a room race draws from its own seeded source, so every game of the room rides it alike
    private Random? _npcRandom;
    private float _npcStepDue;

    /// <summary>Called once when the rider finishes; the leaderboard rows listen.</summary>
    public Action<LeaderboardWindowCtrl.FinishInfo>? OnFinishForLeaderboard;

    /// <summary>
    /// Scratch lists reused every frame: each overlap query refills the first and each
    /// CollectNearest the second, so neither may be kept across such a call.
    /// </summary>
    private readonly List<Collider> _overlaps = new();
    private readonly List<BicycleCtrl?> _nearest = new();
    private Routine? _lastCoroutine;
    private bool _listening;

    // Lanes are compared as they stood before this frame's second pass, so the order in which riders update
    // does not decide who gives way: two riders in exactly the same lane both move up.
    private float _laneAtFrameStart;

    public bool isRemote => !isMine && !isNPC;

    /// <summary>Sets the rider's record and role, then its model, jersey and name panel.</summary>
    public void SetUserInfo(UserInfo userInfo, bool isNPC)
    {
        // The user fetch can answer after the rider has been removed, so a late record is dropped
        // here.
        if (IsDestroying || IsDestroyed)
        {
            return;
        }
        this.userInfo = userInfo;
        this.isNPC = isNPC;
        if (isNPC)
        {
            SceneController.instance?.AddOpponentPlayer(userInfo.id, this);
        }
        else
        {
            userInfo.jeseyId = NetworkedObject?.GetOwnerInt("jerseyId", 0) ?? 0;
        }
        // The order matters: the jersey number must be known before the model is picked, since
        // jersey 3 selects a model of its own, and the model must be picked before its renderer
        // can be painted.
        SetGender();
        SetJersey();
        SetPlayerInfoPanel();
    }

    /// <summary>Puts the rider in a lane, clamped to -1 … 5, moving its model and everything that follows the lane.</summary>
    public void SetAlignPosition(float value)
    {
        var a = Math.Clamp(value, alignPositionMin, alignPositionMax);
        currentAlignPosition = a;
        if (MeshContainer is not null)
        {
            MeshContainer.localPosition = new Vector3(a, 0f, 0f);
            if (isMine && VRPlayer is not null)
            {
                VRPlayer.transform.localPosition = MeshContainer.localPosition + vrPlayerPositionDelta;
            }
        }
        if (Shadow is not null)
        {
            Shadow.localPosition = new Vector3(a, 0.056f, 0f);
        }
        if (Collider is not null)
        {
            Collider.center = new Vector3(a, 0.8f, 0f);
        }
        if (CameraTargetPosition is not null)
        {
            var p = CameraTargetPosition.localPosition;
            CameraTargetPosition.localPosition = new Vector3(a, p.Y, p.Z);
        }
        if (CameraLookAtPoint is not null)
        {
            CameraLookAtPoint.localPosition = new Vector3(a, 0f, 3f);
        }
    }

    /// <summary>The other riders whose colliders touch a sphere of <paramref name="radius"/> at the rider's middle; null for a collider of no rider.</summary>
    public BicycleCtrl?[] GetNearestBicycles(float radius)
    {
        CollectNearest(radius);
        // A copy, because the next lane update overwrites the shared list.
        return _nearest.ToArray();
    }

    public void ShowPlayerInfoPanel() => _playerInfoPanel?.Show();

    public void HidePlayerInfoPanel() => _playerInfoPanel?.Hide();

    /// <summary>Turns the local rider's VR camera rig on or off.</summary>
    public void SwitchToVR(bool isTrue) => VRPlayer?.SetActive(isTrue);

    public void OnGameEvent(GameEvent evt)
    {
        if (evt == GameEvent.START_GAME)
        {
            _gameFinished = false;
        }
    }

    /// <summary>Restarts the name-panel cycle.</summary>
    public void ShowAndHidePlayerInfoPanel()
    {
        // The running cycle is stopped first; otherwise two endless routines would show and hide
        // the same panel.
        StopCoroutine(_lastCoroutine);
        _lastCoroutine = StartCoroutine(_ShowAndHidePlayerInfoPanel());
    }

    protected override void Awake()
    {
        // until the record picks a model the male one stands in, so lanes can be set at once
        MeshContainer ??= MeshContainerMale?.transform;
        MeshRenderer ??= MeshRendererMale;
        Animator ??= MeshContainerMale?.GetComponent<Animator>();
        NetworkedObject ??= GetComponent<NetworkedView>();
    }

    // Creation runs in Start: the spawner and the room client give the object its role and handle right after
    // building it, and the creation step must see them.
    protected override void Start()
    {
        var scene = SceneController.instance;
        if (scene is null)
        {
            return;
        }
        if (isNPC)
        {
            _npcSpeedFactor = NpcRange(1.0f, 3.9f);
            _npcAvgSpeed = NpcRange(__Config.NPC_SPEED_MIN, __Config.NPC_SPEED_MAX);
        }
        else if (NetworkedObject is { isMine: true })
        {
            isMine = true;
            scene.player = this;
            if (scene.userInfo is { } local)
            {
                SetUserInfo(local, false);
            }
            CameraController.instance?.SetTarget(this);
            SpeedSensorReceiver.instance?.Init();
            vrPlayerPositionDelta = VRPlayer?.transform.localPosition ?? Vector3.Zero;
        }
        else
        {
            var userId = NetworkedObject?.GetOwnerInt("userId", 0) ?? 0;
            // shown as "Rider" until the user cache answers
            userInfo = new UserInfo { id = userId, displayName = "Rider", jeseyId = NetworkedObject?.GetOwnerInt("jerseyId", 0) ?? 0 };
            UserBase.GetUser(userId, user =>
            {
                if (user is not null)
                {
                    SetUserInfo(user, false);
                }
            });
            scene.AddOpponentPlayer(userId, this);
        }
        if (!isRemote)
        {
            InitAlignmentPosition();
        }
        timer = 0f;
        maxSpeed = 0f;
        avgSpeed = 0f;
        scene.gameEventListener += OnGameEvent;
        _listening = true;
        ShowAndHidePlayerInfoPanel();
        finishTime = NotFinished;
        _laneAtFrameStart = currentAlignPosition;
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        _laneAtFrameStart = currentAlignPosition;
        // a finish reached last frame ends the ride before this frame's distance is counted
        if (finishTime != NotFinished && !_gameFinished)
        {
            _gameFinished = true;
            Animator?.SetTrigger("reached_destination");
            if (isMine)
            {
                SceneController.instance?.OnFinishedRace();
            }
            OnFinishForLeaderboard?.Invoke(new LeaderboardWindowCtrl.FinishInfo { finishTime = finishTime, userInfo = userInfo });
        }
        if (!_gameFinished)
        {
            distance += dt * speed / 360f * 100f;
            if (isMine && SpeedSensorReceiver.instance is { } input)
            {
                input.distance = distance;
            }
        }
    }

    protected override void LateUpdate()
    {
        var dt = Time.deltaTime;
        // a ghost keeps its lane: nobody rides into it and it pushes nobody
        if (!isRemote && ghostRide is null)
        {
            UpdateAlignPosition(dt);
        }
        if (_gameFinished)
        {
            return;
        }
        if (isMine)
        {
            UpdateSpeedFromSensor();
        }
        else if (ghostRide is { } ride)
        {
            UpdateSpeedForGhost(ride, dt);
        }
        else if (isNPC)
        {
            UpdateSpeedForNPC(dt);
        }
        Animator?.SetFloat("speed", speed);
        timer += dt;
        if (isRemote)
        {
            return;
        }
        maxSpeed = MathF.Max(maxSpeed, speed);
        avgSpeed = timer > 0f ? distance / timer * 3.6f : 0f;
        Move(dt);
        CheckFinishingPointReached();
    }

    protected override void OnDestroy()
    {
        // Start returns early without a scene, so only a rider that really subscribed
        // unsubscribes.
        if (_listening && SceneController.instance is { } scene)
        {
            scene.gameEventListener -= OnGameEvent;
        }
    }

    /// <summary>How far beside the local rider a ghost rides, in lanes: close enough to race, apart enough to see.</summary>
    public const float GhostLaneGap = 1.2f;

    private void InitAlignmentPosition()
    {
        initialAlignPosition = NpcRange(alignPositionMin, alignPositionMax);
        // the rider's own earlier ride starts beside the rider, on the left where the HUD's list of riders leaves it in view
        if (ghostRide is not null && SceneController.instance?.player is { } local)
        {
            var lane = local.initialAlignPosition;
            initialAlignPosition = lane - GhostLaneGap >= alignPositionMin ? lane - GhostLaneGap : lane + GhostLaneGap;
        }
        SetAlignPosition(initialAlignPosition);
    }

    private void UpdateSpeedFromSensor() => speed = SpeedSensorReceiver.instance?.speed ?? speed;

    /// <summary>Gives this computer rider its own source of chance; set before its first frame.</summary>
    public void SeedNpc(int seed) => _npcRandom = new Random(seed);

    // the draws of a seeded computer rider come from its own source; the local rider's lane, from the shared one
    private float NpcRange(float min, float max) => isNPC && _npcRandom is { } own
        ? min + (float)own.NextDouble() * (max - min)
        : RidingRandom.Range(min, max);

    // fixed steps make the same draws, and so the same race, at 30 or 144 frames a second
    private void UpdateSpeedForNPC(float dt)
    {
        _npcStepDue += dt;
        while (_npcStepDue >= NpcSpeedStep)
        {
            _npcStepDue -= NpcSpeedStep;
            StepNpcSpeed(NpcSpeedStep);
        }
    }

    private void StepNpcSpeed(float dt)
    {
        var v = speed;
        if (SceneController.instance?.player is not null)
        {
            var target = _npcAvgSpeed * (1800f - timer) / 1800f;
            v += v < target ? _npcSpeedFactor * NpcRange(0.3f, 0.4f) * dt : NpcRange(-0.4f, 0.4f) * dt;
        }
        else
        {
            v = Math.Clamp(v + dt * 0.5f, 0f, 10f);
        }
        speed = MathF.Min(v, __Config.NPC_SPEED_MAX);
    }

    // The speed that brings the ghost, by the end of this frame, to where the rider was at that time. A record holds
    // the distance as it stood at the frame's start, a frame behind where the rider was (the finish too), so the ghost
    // rides that frame ahead at the record's speed; distance stands at what was ridden up to the last frame. Past the
    // ride's last record it stands still.
    private void UpdateSpeedForGhost(SavedRide ride, float dt)
    {
        if (dt > 0f)
        {
            var time = timer + dt;
            var target = ride.DistanceAt(time) + ride.SpeedAt(time) / 3.6f * dt;
            speed = MathF.Max(0f, target - distance) / dt * 3.6f;
        }
    }

    private void UpdateAlignPosition(float dt)
    {
        CollectNearest(PushRadius);
        BicycleCtrl? closest = null;
        // Larger than any gap between clamped lanes, which is at most 6, so the first rider found
        // replaces it.
        var best = 999f;
        foreach (var other in _nearest)
        {
            if (other is null)
            {
                continue;
            }
            var gap = MathF.Abs(currentAlignPosition - other._laneAtFrameStart);
            if (gap < best)
            {
                best = gap;
                closest = other;
            }
        }
        if (closest is not null)
        {
            // Pushes away from the neighbour at one lane unit per second: at lane 2.0 beside 2.3
            // the sign is -1, and a frame of 0.02 s leads to 1.98.
            var s = currentAlignPosition - closest._laneAtFrameStart >= 0f ? 1f : -1f;
            SetAlignPosition(MathUtil.Lerp(currentAlignPosition, currentAlignPosition + s, dt));
            return;
        }
        CollectNearest(CrowdRadius);
        // Colliders that belong to no rider are in this list as null, so they push nobody but
        // still keep the rider from drifting home.
        if (_nearest.Count == 0)
        {
            // Covers about a tenth of the remaining gap per second, so the return slows as it
            // nears: 3 units away it starts at 0.3 per second.
            SetAlignPosition(MathUtil.Lerp(currentAlignPosition, initialAlignPosition, dt * 0.1f));
        }
    }

    private void CollectNearest(float radius)
    {
        _nearest.Clear();
        if (MeshContainer is null)
        {
            return;
        }
        Physics.OverlapSphereNonAlloc(MeshContainer.position + new Vector3(0f, 0.8f, 0f), radius, _overlaps);
        if (_overlaps.Count < 2)
        {
            return;
        }
        foreach (var collider in _overlaps)
        {
            var owner = collider.gameObject.GetComponentInParent<BicycleCtrl>();
            if (owner != this && owner?.ghostRide is null)
            {
                _nearest.Add(owner);
            }
        }
    }

    private void Move(float dt)
    {
        if (ReferencePoint is null)
        {
            return;
        }
        var toTarget = ReferencePoint.position - transform.position;
        if (toTarget.LengthSquared() > 1e-12f)
        {
            // Dividing by 3.6 turns km/h into metres per second, the same scale as the distance
            // count in Update.
            var next = transform.position + Vector3.Normalize(toTarget) * (speed / 3.6f) * dt;
            // Holds the rider on the ground plane whatever the height of the reference point.
            next.Y = 0f;
            transform.position = next;
        }
        // Measured again from the new position and flattened, so the rider turns without pitching
        // up or down.
        var facing = ReferencePoint.position - transform.position;
        facing.Y = 0f;
        if (facing.LengthSquared() > 1e-12f)
        {
            // Turns by a share of the remaining angle, 4 % for a frame of 0.02 s; the clamp stops
            // frames longer than half a second from overshooting.
            transform.rotation = Quaternion.Slerp(transform.rotation, MathUtil.LookRotation(facing, Vector3.UnitY), MathUtil.Clamp01(2f * dt));
        }
    }

    private void CheckFinishingPointReached()
    {
        if (MeshContainer is null)
        {
            return;
        }
        Physics.OverlapSphereNonAlloc(MeshContainer.position, FinishReach, _overlaps);
        if (_overlaps.Count < 2)
        {
            return;
        }
        foreach (var collider in _overlaps)
        {
            // The finish is recognised by object name alone, so renaming that object in the scene
            // would leave races without an end.
            if (collider.gameObject.name == FinishingPointName)
            {
                finishTime = timer;
            }
        }
    }

    private void SetGender()
    {
        if (userInfo is null)
        {
            return;
        }
        var (container, renderer) = userInfo.gender == UserInfo.Gender.FEMALE
            ? userInfo.jeseyId == 3 ? (MeshContainerFemaleHijab, MeshRendererFemaleHijab) : (MeshContainerFemale, MeshRendererFemale)
            : (MeshContainerMale, MeshRendererMale);
        // Returning here leaves the current model, renderer and animator together as they were.
        if (container is null || container.IsDestroying)
        {
            return;
        }
        foreach (var other in new[] { MeshContainerMale, MeshContainerFemale, MeshContainerFemaleHijab })
        {
            if (other is null || other == container)
            {
                continue;
            }
            // the name panel may ride on the model being dropped
            if (UICanvas is not null && UICanvas.parent == other.transform)
            {
                UICanvas.SetParent(container.transform, true);
            }
            Destroy(other);
        }
        MeshContainer = container.transform;
        MeshRenderer = renderer;
        // The new model has not followed earlier lane changes, so it is put in the current lane
        // before it is shown.
        MeshContainer.localPosition = new Vector3(currentAlignPosition, 0f, 0f);
        container.SetActive(true);
        Animator = container.GetComponent<Animator>();
    }

    private void SetJersey()
    {
        if (userInfo is null || MeshRenderer is null || R.data?.scene.CyclistMeshRenderer is not { } cyclist)
        {
            return;
        }
        // This model keeps the material it came with.
        if (userInfo.gender == UserInfo.Gender.FEMALE && userInfo.jeseyId == 3)
        {
            return;
        }
        // Painting a clone keeps one rider's jersey texture off the registry's material, which the
        // other riders start from.
        var material = cyclist.Clone();
        material.mainTexture = R.Jersey.GetJersey(userInfo.gender, userInfo.jeseyId);
        MeshRenderer.material = material;
    }

    private void SetPlayerInfoPanel()
    {
        // A second record, such as the one replacing the placeholder, reuses the existing panel
        // and only changes its data.
        if (_playerInfoPanel is null)
        {
            _CreatePlayerInfoPanel();
        }
        if (userInfo is not null)
        {
            _playerInfoPanel?.SetData(userInfo);
        }
    }

    private void _CreatePlayerInfoPanel()
    {
        if (UICanvas is null || R.data is not { } registry)
        {
            return;
        }
        _playerInfoPanel = registry.sceneUI.PlayerInfoPanel.Instantiate<PlayerInfoPanelCtrl>(UICanvas, false);
    }

    private IEnumerator _ShowAndHidePlayerInfoPanel()
    {
        // the waits are kept for the life of the routine: a steady race makes no garbage
        var hidden = new WaitForSeconds(0f);
        var shown = new WaitForSeconds(4f);
        while (true)
        {
            hidden.seconds = RidingRandom.Range(15, 25);
            yield return hidden;
            if (UICanvas is not null && MeshContainer is not null)
            {
                UICanvas.SetParent(MeshContainer, true);
                var p = UICanvas.localPosition;
                UICanvas.localPosition = new Vector3(0f, p.Y, p.Z);
            }
            // the local rider's own panel would float over the road ahead, hiding the riders there
            if (!isMine)
            {
                _playerInfoPanel?.Show();
            }
            yield return shown;
            if (!isMine)
            {
                _playerInfoPanel?.Hide();
            }
        }
    }
}
#pragma warning restore IDE1006, CA1707
