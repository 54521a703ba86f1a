/*
 * Keeps the live canvases, layout groups and scroll views, and turns each frame's input into
 * hover, press, click, scroll and typing. ProcessInput sets the order: layout first, then the
 * raycast on the fresh rectangles, then hover, mouse buttons, wheel and keyboard. Raycast finds a
 * graphic and FindSelectable climbs from it to the element that reacts. The hovered element and
 * the focused field are remembered between calls.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;

namespace PedalSprint.Engine.UI;

/// <summary>
/// Lays out the UI each frame and routes the pointer and keyboard to it: the topmost hit element (later children
/// draw on top, higher canvases above lower ones) gets the click; a focused input field gets the typing.
/// </summary>
public sealed class UISystem
{
    /// <summary>
    /// Sorted by sortingOrder, lowest first; Raycast relies on this when it walks from the end.
    /// </summary>
    private readonly List<Canvas> _canvases = new();
    private readonly List<VerticalLayoutGroup> _layouts = new();
    private readonly List<ScrollRect> _scrollRects = new();
    private Selectable? _hovered;
    private InputField? _focused;

    /// <summary>Live screen canvases, lowest sorting order first (the draw order).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>
    /// The remembered field may have refused activation or been deactivated by other code, so its
    /// own flag is checked as well.
    /// </summary>
    public InputField? focused => _focused is { IsDestroyed: false, isFocused: true } ? _focused : null;

    internal void SetCanvas(Canvas canvas, bool isLive)
    {
        // Removed even when going live, so a repeated call cannot list a canvas twice.
        _canvases.Remove(canvas);
        if (isLive)
        {
            InsertBySortingOrder(canvas);
        }
    }

    /// <summary>Puts a live canvas back in its place after its sorting order changed.</summary>
    internal void Reorder(Canvas canvas)
    {
        // A canvas that is not listed is not live and must not be added here.
        if (_canvases.Remove(canvas))
        {
            InsertBySortingOrder(canvas);
        }
    }

    // After every canvas of the same order, so equal orders keep the order they went live in.
    private void InsertBySortingOrder(Canvas canvas)
    {
        var index = _canvases.Count;
        // With orders 0, 1, 1, 5, a new 1 passes only the 5 and lands at index 3.
        while (index > 0 && _canvases[index - 1].sortingOrder > canvas.sortingOrder)
        {
            index--;
        }
        _canvases.Insert(index, canvas);
    }

    internal void SetLayout(VerticalLayoutGroup layout, bool isLive) => _layouts.SetLive(layout, isLive);

    internal void SetScrollRect(ScrollRect scroll, bool isLive) => _scrollRects.SetLive(scroll, isLive);

    /// <summary>Arranges layout groups (innermost last registered first is fine: each sets only its children) and scroll offsets.</summary>
    internal void Layout()
    {
        // A nested group with fitHeight writes its own height, which the enclosing group reads. If
        // the enclosing one ran first, it would stack by the old height until the next layout.
        for (var i = _layouts.Count - 1; i >= 0; i--)
        {
            _layouts[i].Arrange();
        }
        // Runs after the groups because the scroll limit depends on the content height they have
        // just set.
        foreach (var scroll in _scrollRects)
        {
            scroll.ApplyOffset();
        }
    }

    /// <summary>The topmost element under a window point that takes the pointer, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (canvas.targetTexture is not null)
            {
                continue;
            }
            Graphic? hit = null;
            // Dividing by the scale factor turns window units into canvas units: at scale 2, (800,
            // 600) becomes (400, 300).
            Hit(canvas.transform, screenPoint / canvas.scaleFactor, null, ref hit);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    internal void ProcessInput(World world)
    {
        var input = world.Input;
        if (_focused is { IsDestroying: true })
        {
            // Its window is gone: nobody is listening for the end of that edit any more.
            _focused = null;
        }
        Layout();
        var target = FindSelectable(Raycast(input.mousePosition));
        if (target != _hovered)
        {
            if (_hovered is not null)
            {
                _hovered.isHovered = false;
                // Leaving an element cancels its press, so pressing, dragging off and coming back
                // to release does not click.
                _hovered.isPressed = false;
            }
            _hovered = target;
            if (target is not null)
            {
                target.isHovered = true;
            }
        }

        if (input.GetMouseButtonDown(0))
        {
            if (target is not null)
            {
                target.isPressed = true;
            }
            // A press elsewhere ends the edit at once, so onEndEdit listeners run before the click
            // that follows on release.
            if (_focused is not null && _focused != target)
            {
                _focused.DeactivateInputField();
                _focused = null;
            }
        }
        if (input.GetMouseButtonUp(0) && target is not null && target.isPressed)
        {
            target.isPressed = false;
            switch (target)
            {
                case Button button:
                    button.Click();
                    break;
                case InputField field when field.IsInteractable():
                    _focused = field;
                    field.ActivateInputField();
                    break;
            }
        }

        if (input.mouseWheel != 0f)
        {
            Scroll(input.mousePosition, input.mouseWheel);
        }
        // Comes after the click handling, so a field focused in this call already receives this
        // call's typing.
        Type(input);
    }

    private void Type(InputState input)
    {
        var field = focused;
        if (field is null)
        {
            return;
        }
        // A field that became non-interactable while focused ends its edit, and this call's typing
        // is dropped.
        if (!field.IsInteractable())
        {
            field.DeactivateInputField();
            _focused = null;
            return;
        }
        if (input.inputString.Length > 0)
        {
            field.Append(input.inputString);
        }
        if (input.GetKeyDown(KeyCode.Backspace))
        {
            field.Backspace();
        }
        // Handled last, so the text passed to onEndEdit includes characters that arrived together
        // with Return.
        if (input.GetKeyDown(KeyCode.Return))
        {
            field.DeactivateInputField();
            _focused = null;
        }
    }

    private void Scroll(Vector2 screenPoint, float wheel)
    {
        for (var i = _scrollRects.Count - 1; i >= 0; i--)
        {
            var scroll = _scrollRects[i];
            var viewport = scroll.GetComponent<RectTransform>();
            var canvas = viewport?.canvas;
            if (canvas is null || viewport is null || canvas.targetTexture is not null)
            {
                continue;
            }
            if (viewport.canvasRect.Contains(screenPoint / canvas.scaleFactor))
            {
                // A positive wheel moves towards the top and the setter clamps: from 100 at
                // sensitivity 40, one step gives 60 and three give 0. The content itself moves at
                // the next Layout.
                scroll.scrollOffset -= wheel * scroll.scrollSensitivity;
                // The first match takes the wheel even when it is already at its limit.
                return;
            }
        }
    }

    private static Selectable? FindSelectable(Graphic? hit)
    {
        for (var t = hit?.transform; t is not null; t = t.parent)
        {
            var selectable = t.gameObject.GetComponent<Selectable>();
            // A disabled selectable is passed over for one further up, but one that is merely not
            // interactable is still returned.
            if (selectable is not null && selectable.isActiveAndEnabled)
            {
                return selectable;
            }
        }
        return null;
    }

    private static void Hit(Transform node, Vector2 point, Rect? clip, ref Graphic? hit)
    {
        var obj = node.gameObject;
        // Returning here skips the whole subtree, not just this node.
        if (!obj.activeSelf || obj.IsDestroying || obj.GetComponent<CanvasGroup>() is { blocksRaycasts: false })
        {
            return;
        }
        var element = obj.GetComponent<RectTransform>();
        if (element is not null && obj.GetComponent<Graphic>() is { raycastTarget: true, isActiveAndEnabled: true } graphic)
        {
            var rect = element.canvasRect;
            if (rect.Contains(point) && (clip is null || clip.Value.Contains(point)))
            {
                // Children are visited after their parent and in order, so the last match
                // overwrites earlier ones and is the one drawn on top.
                hit = graphic;
            }
        }
        if (element is not null && obj.GetComponent<ScrollRect>() is { isActiveAndEnabled: true })
        {
            // Set after the node's own graphic was tested, so it limits only the descendants.
            // Nested viewports intersect, and siblings keep the caller's clip.
            clip = clip is null ? element.canvasRect : clip.Value.Intersect(element.canvasRect);
        }
        for (var i = 0; i < node.childCount; i++)
        {
            Hit(node.GetChild(i), point, clip, ref hit);
        }
    }
}
