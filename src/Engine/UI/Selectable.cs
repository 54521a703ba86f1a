using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.UI;

/// <summary>A UI element the pointer can act on, unless it (or an enclosing group) is not interactable.</summary>
public abstract class Selectable : Behaviour
{
    public bool interactable { get; set; } = true;

    /// <summary>The graphic that shows this element's state (normal, hovered, pressed, disabled).</summary>
    public Graphic? targetGraphic { get; set; }

    public bool isHovered { get; internal set; }

    public bool isPressed { get; internal set; }

    /// <summary>Interactable itself and inside groups that allow interaction.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled)
        {
            return false;
        }
        for (var t = transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<CanvasGroup>() is { interactable: false })
            {
                return false;
            }
        }
        return true;
    }
}
