using System.Numerics;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.Scene;

/// <summary>
/// The race camera's opening move, played while its animator is on after the "initial" trigger: a slow circle
/// round the start line; once the local rider is there the circle closes on the rider and the camera settles into
/// the follow view behind, so the race's start hands over without a jump. "idle" (animator off) ends it.
/// </summary>
public sealed class CameraIntroMove : Behaviour
{
    public const string IntroState = "initial";
    public const string IdleState = "idle";

    /// <summary>Seconds the camera keeps circling the rider once the rider is there, then seconds to settle behind.</summary>
    public const float CircleSeconds = 3f;
    public const float SettleSeconds = 3f;

    private const float Radius = 15f;
    private const float Height = 4.5f;
    private const float TurnRate = 0.12f;

    // in front of the riders, a little to their right, looking back at them
    private const float StartAngle = MathF.PI * 0.15f;

    public Animator? Animator;

    /// <summary>The middle of the start line, where the circle is centred until the local rider appears.</summary>
    public Vector3 Focus;

    private bool _playing;
    private float _clock;
    private float _targetSince = -1f;
    private float _angleAtTarget;
    private float _behind;
    private Vector3 _centre;

    public bool Playing => _playing;

    protected override void LateUpdate()
    {
        if (Animator is null)
        {
            return;
        }
        if (Animator.ConsumeTrigger(IntroState))
        {
            _playing = true;
            _clock = 0f;
            _targetSince = -1f;
            _centre = Focus;
        }
        if (Animator.ConsumeTrigger(IdleState) || !Animator.enabled)
        {
            _playing = false;
        }
        if (!_playing)
        {
            return;
        }
        var dt = Time.deltaTime;
        _clock += dt;
        var rider = Alive(CameraController.instance?._target);
        var seat = rider?.CameraTargetPosition;
        var ahead = rider?.CameraLookAtPoint;
        if (rider is null || seat is null || ahead is null)
        {
            Place(_centre, StartAngle + _clock * TurnRate, Radius, Height + Sway(), _centre + Vector3.UnitY);
            return;
        }
        if (_targetSince < 0f)
        {
            _targetSince = _clock;
            _angleAtTarget = StartAngle + _clock * TurnRate;
            // the first angle behind the riders that the circle reaches as it settles
            var settled = _angleAtTarget + TurnRate * (CircleSeconds + SettleSeconds);
            _behind = MathF.PI + MathF.Tau * MathF.Ceiling((settled - MathF.PI) / MathF.Tau);
        }
        // the circle closes on the point under the rider model, which sits in its lane
        var under = rider.MeshContainer?.position ?? rider.transform.position;
        _centre = Vector3.Lerp(_centre, under, MathUtil.Clamp01(dt * 2f));

        var since = _clock - _targetSince;
        var k = Smooth((since - CircleSeconds) / SettleSeconds);
        var angle = float.Lerp(_angleAtTarget + since * TurnRate, _behind, k);
        var radius = float.Lerp(Radius, -seat.localPosition.Z, k);
        var height = float.Lerp(Height + Sway(), seat.localPosition.Y, k);
        Place(_centre, angle, radius, height, Vector3.Lerp(_centre + Vector3.UnitY, ahead.position, k));
        if (k > 0f)
        {
            // land exactly where the follow view will take over
            transform.position = Vector3.Lerp(transform.position, seat.position, k * k);
            transform.LookAt(Vector3.Lerp(_centre + Vector3.UnitY, ahead.position, k), Vector3.UnitY);
        }
    }

    private float Sway() => MathF.Sin(_clock * 0.3f) * 1.2f;

    /// <summary>Puts the camera on the circle round <paramref name="centre"/>; angle 0 is straight up the road.</summary>
    private void Place(Vector3 centre, float angle, float radius, float height, Vector3 look)
    {
        var around = new Vector3(MathF.Sin(angle) * radius, height, MathF.Cos(angle) * radius);
        transform.position = centre + Vector3.Transform(around, Quaternion.CreateFromAxisAngle(Vector3.UnitY, RaceWorld.StartHeading * MathUtil.Deg2Rad));
        transform.LookAt(look, Vector3.UnitY);
    }

    private static float Smooth(float t)
    {
        t = MathUtil.Clamp01(t);
        return t * t * (3f - 2f * t);
    }
}
