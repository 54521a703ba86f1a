using PedalSprint.Engine.Core;

namespace PedalSprint.Game.UI;

/// <summary>Base of every window: it closes itself (gone at the end of the frame) and may handle a back button.</summary>
public abstract class WindowCtrl : Behaviour
{
    public void Close() => Destroy(gameObject);

    public virtual void OnClickBackButton()
    {
    }
}
