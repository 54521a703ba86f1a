using System.Numerics;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Core;

namespace PedalSprint.Game.Riding;

/// <summary>
/// The flat-screen race camera: an introductory move before the race, then it follows the local rider from
/// behind, first person or the side. Its object also carries the music source.
/// </summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
// after every rider's second pass, so it frames where the rider is this frame, not where it was
[DefaultExecutionOrder(100)]
public sealed class CameraController : Behaviour
{
    public enum View
    {
        FOLLOW = 0,
        FIRST_PERSON = 1,
        SIDE = 2,
    }

    public Camera? Camera;
    public Animator? CameraAnimator;

    /// <summary>Side view offsets: forward, sideways (to the left) and look height.</summary>
    public float x = 2f;
    public float y = 3f;
    public float z = 0.5f;

    // first person: the eye this far ahead of and below the follow view's seat, looking at the road this far ahead
    private const float FirstPersonAhead = 3.12f;
    private const float FirstPersonDrop = 0.45f;
    private const float FirstPersonSight = 20f;

    public BicycleCtrl? _target;
    public bool _followTarget;
    public View _currentView = View.FOLLOW;

    private bool _listening;

    public static CameraController? instance => InstanceOf<CameraController>();

    public void SetTarget(BicycleCtrl player) => _target = player;

    /// <summary>Fires an animator trigger; "idle" hands the camera to the code.</summary>
    public void TriggerAnimation(string state)
    {
        if (CameraAnimator is null)
        {
            return;
        }
        CameraAnimator.SetTrigger(state);
        CameraAnimator.enabled = state != "idle";
    }

    public void OnGameEvent(GameEvent evt)
    {
        if (evt != GameEvent.START_GAME)
        {
            return;
        }
        Log.Info("OnGameEvent : idle");
        TriggerAnimation("idle");
        _followTarget = true;
    }

    /// <summary>FOLLOW → FIRST_PERSON → SIDE → FOLLOW.</summary>
    public void ChangeView() => _currentView = _currentView switch
    {
        View.FOLLOW => View.FIRST_PERSON,
        View.FIRST_PERSON => View.SIDE,
        _ => View.FOLLOW,
    };

    protected override void Awake()
    {
        RegisterInstance<CameraController>();
        TriggerAnimation("initial");
        if (SceneController.instance is { } scene)
        {
            scene.gameEventListener += OnGameEvent;
            _listening = true;
        }
    }

    protected override void LateUpdate()
    {
        if (Alive(_target) is not { } target || !_followTarget || target.CameraTargetPosition is not { } seat || target.CameraLookAtPoint is not { } look)
        {
            return;
        }
        var p = seat.position;
        var l = look.position;
        switch (_currentView)
        {
            case View.FIRST_PERSON:
                // at the rider's eyes, above the hands, looking down the road at the riders ahead rather than at
                // the tarmac under the front wheel
                p += seat.forward * FirstPersonAhead - Vector3.UnitY * FirstPersonDrop;
                l = new Vector3(p.X, l.Y, p.Z) + seat.forward * FirstPersonSight;
                break;
            case View.SIDE:
                p += seat.forward * x - seat.right * y;
                l += new Vector3(0f, z, 0f);
                break;
        }
        transform.position = Vector3.Lerp(transform.position, p, MathUtil.Clamp01(Time.deltaTime * 100f));
        transform.LookAt(l, Vector3.UnitY);
    }

    protected override void OnDestroy()
    {
        if (_listening && SceneController.instance is { } scene)
        {
            scene.gameEventListener -= OnGameEvent;
        }
    }
}
#pragma warning restore IDE1006
