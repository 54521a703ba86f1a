using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;

namespace PedalSprint.Game.Scene.Art;

/// <summary>
/// Feeds an animator's "speed" (km/h) from how fast its object actually moves, for models that are pushed along
/// by something other than a rider controller. A jump (a reset to the start) reads as standing still.
/// </summary>
public sealed class SpeedFromMotion : Behaviour
{
    /// <summary>Moves longer than this in one frame are put-backs, not riding.</summary>
    public const float JumpMetres = 3f;

    private System.Numerics.Vector3 _last;
    private bool _hasLast;

    public Animator? Animator { get; set; }

    protected override void LateUpdate()
    {
        var dt = Time.deltaTime;
        var now = transform.position;
        if (Animator is null || dt <= 0f)
        {
            _last = now;
            return;
        }
        var moved = _hasLast ? System.Numerics.Vector3.Distance(now, _last) : 0f;
        var kmh = moved > JumpMetres ? 0f : moved / dt * 3.6f;
        // smoothed, as a frame-by-frame push is uneven
        var current = Animator.GetFloat(PedallingAnimation.SpeedParameter);
        Animator.SetFloat(PedallingAnimation.SpeedParameter, current + (kmh - current) * MathF.Min(1f, dt * 4f));
        _last = now;
        _hasLast = true;
    }
}
