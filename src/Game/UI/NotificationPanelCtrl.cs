using System.Collections;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Routines;
using PedalSprint.Engine.UI;

namespace PedalSprint.Game.UI;

/// <summary>A short message that animates in, out at half its time, and closes at its end.</summary>
public sealed class NotificationPanelCtrl : WindowCtrl
{
    public Text MessageText = null!;
    public Animator Animator = null!;

    public void Show(string msg, float time)
    {
        MessageText.text = msg;
        StartCoroutine(_ShowAndHide(time));
    }

    private IEnumerator _ShowAndHide(float time)
    {
        var half = new WaitForSeconds(time * 0.5f);
        Animator.SetTrigger("show");
        yield return half;
        Animator.SetTrigger("hide");
        yield return half;
        Close();
    }
}
