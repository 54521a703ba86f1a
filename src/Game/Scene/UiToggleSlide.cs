/*
 * Moves a UI knob a fraction of the remaining distance each frame toward one of two positions,
 * chosen by polling an animator boolean.
 */
using System.Numerics;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;

namespace PedalSprint.Game.Scene;

/// <summary>Slides a knob between two places as an animator's boolean changes (the gender selector's "IsMale").</summary>
public sealed class UiToggleSlide : Behaviour
{
    private const float Speed = 10f;

    public Animator Animator = null!;
    public string Parameter = "";
    public RectTransform Knob = null!;
    public Vector2 WhenTrue;
    public Vector2 WhenFalse;

    protected override void Update()
    {
        var goal = Animator.GetBool(Parameter) ? WhenTrue : WhenFalse;
        var at = Knob.anchoredPosition;
        if (at == goal)
        {
            return;
        }
        // The cap at 1 stops a frame longer than 0.1 s from overshooting the goal.
        var k = MathF.Min(1f, Time.unscaledDeltaTime * Speed);
        var next = Vector2.Lerp(at, goal, k);
        // Within half a unit (0.25 squared) it snaps, so the equality test above can end the work.
        Knob.anchoredPosition = Vector2.DistanceSquared(next, goal) < 0.25f ? goal : next;
    }
}
