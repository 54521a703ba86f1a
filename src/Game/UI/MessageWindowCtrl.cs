/*
 * Shows a text and runs the caller's callback when OK is clicked; SetData also registers the
 * window as the current instance.
 */
using PedalSprint.Engine.UI;

namespace PedalSprint.Game.UI;

/// <summary>A message with an OK button that runs an optional callback.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class MessageWindowCtrl : WindowCtrl
{
    public Text Message = null!;

    private Action? _callback;

    public static MessageWindowCtrl? instance => InstanceOf<MessageWindowCtrl>();

    public void SetData(string msg, Action? callback)
    {
        RegisterInstance<MessageWindowCtrl>();
        Message.text = msg;
        _callback = callback;
    }

    public void OnClickButtonOK()
    {
        // Runs before the window closes, so the callback still finds it open; null just closes.
        _callback?.Invoke();
        Close();
    }
}
#pragma warning restore IDE1006
