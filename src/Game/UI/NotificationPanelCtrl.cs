using System.Collections;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Routines;
using PedalSprint.Engine.UI;

namespace PedalSprint.Game.UI;

/// <summary>A short message that animates in, out at half its time, and closes at its end.</summary>
public sealed class NotificationPanelCtrl : WindowCtrl
{
    /// <summary>A message longer than this many characters (where a ride was saved, say) takes the smaller type.</summary>
    public const int LongMessage = 34;

    public Text MessageText = null!;
    public Animator Animator = null!;

    /// <summary>The type size of a long message, small enough for three lines in the panel; set with the scene.</summary>
    public float LongMessageSize = 15f;

    private float _messageSize;

    public void Show(string msg, float time)
    {
        if (_messageSize == 0f)
        {
            _messageSize = MessageText.fontSize;
        }
        MessageText.fontSize = msg.Length > LongMessage ? LongMessageSize : _messageSize;
        MessageText.text = msg;
        StartCoroutine(_ShowAndHide(time));
    }

    // A window opened after the notice would cover it: a notice is read over whatever opens next.
    protected override void LateUpdate()
    {
        if (transform.parent is not { } windows)
        {
            return;
        }
        for (var i = transform.GetSiblingIndex() + 1; i < windows.childCount; i++)
        {
            if (windows.GetChild(i).gameObject.GetComponent<NotificationPanelCtrl>() is null)
            {
                transform.SetAsLastSibling();
                return;
            }
        }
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
