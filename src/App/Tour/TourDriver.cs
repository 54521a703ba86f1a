using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.UI;
using PedalSprint.Game.UI;

namespace PedalSprint.App.Tour;

/// <summary>What the tour can do to the game: look at its windows and use the pointer and keyboard as a player would.</summary>
public sealed class TourDriver
{
    private readonly InputState _input;
    private readonly List<Button> _buttons = new();
    private readonly List<InputField> _fields = new();

    public TourDriver(InputState input) => _input = input;

    /// <summary>The open window of type T (not closing), if any.</summary>
    public static T? Window<T>() where T : WindowCtrl
    {
        if (UIController.instance is not { } ui)
        {
            return null;
        }
        foreach (var child in ui.WindowsContainer.transform.children)
        {
            if (child.gameObject.GetComponent<T>() is { IsDestroying: false } window)
            {
                return window;
            }
        }
        return null;
    }

    /// <summary>Whether the window has a visible button of that name the player can press.</summary>
    public bool CanClick(WindowCtrl window, string buttonName) => FindButton(window, buttonName) is { } button && button.IsInteractable();

    /// <summary>Clicks the middle of the visible button of that name inside the window.</summary>
    public void Click(WindowCtrl window, string buttonName) =>
        ClickAt(FindButton(window, buttonName) ?? throw new TourException($"{window.gameObject.name} shows no button {buttonName}"));

    /// <summary>Clicks the middle of this button (a list row's, say).</summary>
    public void Click(Button button) => ClickAt(button);

    /// <summary>Turns the mouse wheel over the element (negative scrolls a list down).</summary>
    public void ScrollOver(Component element, float amount)
    {
        var rect = element.gameObject.GetComponent<RectTransform>() ?? throw new TourException($"{element.gameObject.name} has no place on the screen");
        _input.MoveMouse(rect.canvasRect.center * (rect.canvas?.scaleFactor ?? 1f));
        _input.Scroll(amount);
    }

    /// <summary>Clicks the visible text field of that name, which takes the keyboard.</summary>
    public void ClickField(WindowCtrl window, string fieldName)
    {
        _fields.Clear();
        window.gameObject.GetComponentsInChildren(_fields);
        ClickAt(_fields.Find(f => f.gameObject.name == fieldName && f.gameObject.activeInHierarchy)
            ?? throw new TourException($"{window.gameObject.name} shows no field {fieldName}"));
    }

    public void Type(string text) => _input.Type(text);

    private Button? FindButton(WindowCtrl window, string name)
    {
        _buttons.Clear();
        window.gameObject.GetComponentsInChildren(_buttons);
        return _buttons.Find(b => b.gameObject.name == name && b.gameObject.activeInHierarchy);
    }

    private void ClickAt(Component element)
    {
        var rect = element.gameObject.GetComponent<RectTransform>() ?? throw new TourException($"{element.gameObject.name} has no place on the screen");
        var scale = rect.canvas?.scaleFactor ?? 1f;
        var area = rect.canvasRect;
        _input.Click(area.center * scale);
    }
}
