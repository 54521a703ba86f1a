using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.UI;

namespace PedalSprint.Game.UI;

/// <summary>
/// Base of every window: it closes itself (gone at the end of the frame) and may handle a back button. Return
/// presses its default button and Escape its back button, as a rider at a keyboard expects.
/// </summary>
public abstract class WindowCtrl : Behaviour
{
    /// <summary>What Return presses: the first of these that is shown and can be pressed (set with the scene).</summary>
    public Button[] DefaultButtons = [];

    /// <summary>What Escape presses while it is shown (set with the scene).</summary>
    public Button? BackButton;

    public void Close() => Destroy(gameObject);

    /// <summary>Presses the window's button for Return or Escape; false when it has none shown for that key.</summary>
    public bool PressKey(KeyCode key)
    {
        if (key == KeyCode.Escape)
        {
            return BackButton is { isActiveAndEnabled: true } back && back.Click();
        }
        if (key != KeyCode.Return)
        {
            return false;
        }
        foreach (var button in DefaultButtons)
        {
            if (button.isActiveAndEnabled && button.Click())
            {
                return true;
            }
        }
        return false;
    }

    public virtual void OnClickBackButton()
    {
    }
}
