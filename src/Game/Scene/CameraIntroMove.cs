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

    public Animator? Animator;

    /// <summary>The middle of the start line, where the circle is centred until the local rider appears.</summary>
    public Vector3 Focus;

    private bool _playing;
    private float _clock;
    private float _targetSince = -1f;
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
        if (rider is not null && _targetSince < 0f)
        {
            _targetSince = _clock;
        }
        var centre = rider is not null ? rider.transform.position : Focus;
        _centre = Vector3.Lerp(_centre, centre, MathUtil.Clamp01(dt * 2f));

        // start in front of the riders, looking back at them, and swing round to their side
        var angle = MathF.PI * 0.15f + _clock * TurnRate;
        var around = new Vector3(MathF.Sin(angle) * Radius, Height + MathF.Sin(_clock * 0.3f) * 1.2f, MathF.Cos(angle) * Radius);
        var position = _centre + Vector3.Transform(around, Quaternion.CreateFromAxisAngle(Vector3.UnitY, RaceWorld.StartHeading * MathUtil.Deg2Rad));
        var look = _centre + new Vector3(0f, 1f, 0f);

        if (rider is { CameraTargetPosition: { } seat, CameraLookAtPoint: { } ahead })
        {
            var k = Smooth((_clock - _targetSince - CircleSeconds) / SettleSeconds);
            position = Vector3.Lerp(position, seat.position, k);
            look = Vector3.Lerp(look, ahead.position, k);
        }
        transform.position = position;
        transform.LookAt(look, Vector3.UnitY);
    }

    private static float Smooth(float t)
    {
        t = MathUtil.Clamp01(t);
        return t * t * (3f - 2f * t);
    }
}
