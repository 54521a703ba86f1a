/*
 * Shows a text through the animator's "fade_in" trigger and destroys its own object after
 * Lifetime, so the caller has nothing to clean up.
 */
using System.Collections;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Routines;
using PedalSprint.Engine.UI;

namespace PedalSprint.Game.UI;

/// <summary>One count-down text: fades in and is gone a second later.</summary>
public sealed class FadeInTextComponentCtrl : Behaviour
{
    public const float Lifetime = 1f;

    public Animator Animator = null!;
    public Text Text = null!;

    public void Animate(string text)
    {
        Text.text = text;
        Animator.SetTrigger("fade_in");
        // The removal is timed from this call, so the object suits one text only.
        StartCoroutine(_Remove());
    }

    private IEnumerator _Remove()
    {
        yield return new WaitForSeconds(Lifetime);
        Destroy(gameObject);
    }
}
