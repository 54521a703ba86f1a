using PedalSprint.Engine.Rendering;

namespace PedalSprint.Engine.UI;

/// <summary>A clickable element; its target graphic is tinted by state.</summary>
public sealed class Button : Selectable
{
    public UIEvent onClick { get; } = new();

    public Color normalColor { get; set; } = Color.white;

    public Color highlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);

    public Color pressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);

    public Color disabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>The tint for the current state.</summary>
    public Color stateTint => !IsInteractable() ? disabledColor : isPressed ? pressedColor : isHovered ? highlightedColor : normalColor;

    /// <summary>Clicks the button as the pointer would: nothing happens unless it is interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable())
        {
            return false;
        }
        onClick.Invoke();
        return true;
    }
}
