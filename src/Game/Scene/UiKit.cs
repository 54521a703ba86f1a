using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;

namespace PedalSprint.Game.Scene;

/// <summary>Plain building blocks for the windows: elements, panels, labels, buttons and input fields.</summary>
public static class UiKit
{
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.55f);
    public static readonly Color PanelColor = new(0.13f, 0.14f, 0.17f, 0.94f);
    public static readonly Color ButtonColor = new(0.95f, 0.55f, 0.13f);
    public static readonly Color TextColor = Color.white;
    public static readonly Color ButtonTextColor = new(0.1f, 0.1f, 0.1f);

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    /// <summary>An empty UI element.</summary>
    public static RectTransform Element(string name, Transform? parent)
    {
        var obj = new GameObject(name, parent);
        return obj.AddComponent<RectTransform>();
    }

    /// <summary>A window's root: it covers the screen; <paramref name="dim"/> darkens what lies behind.</summary>
    public static RectTransform WindowRoot(string name, bool dim)
    {
        var root = Element(name, null).Stretch();
        if (dim)
        {
            var image = root.gameObject.AddComponent<Image>();
            image.color = Backdrop;
        }
        return root;
    }

    /// <summary>A rounded, filled box of a fixed size at an anchor of its parent.</summary>
    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default, Color? color = null)
    {
        var rect = Element(name, parent).Place(anchor, size, offset);
        var image = rect.gameObject.AddComponent<Image>();
        image.color = color ?? PanelColor;
        image.cornerRadius = 12f;
        return image;
    }

    public static Text Label(string name, Transform parent, string text, float fontSize, Vector2 anchor, Vector2 size, Vector2 offset = default,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rect = Element(name, parent).Place(anchor, size, offset);
        var label = rect.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = TextColor;
        label.alignment = alignment;
        return label;
    }

    /// <summary>A captioned button that calls <paramref name="onClick"/>.</summary>
    public static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Action onClick)
    {
        var image = Panel(name, parent, anchor, size, offset, ButtonColor);
        image.cornerRadius = 8f;
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        var label = Label("Label", image.transform, caption, 22f, Center, size);
        label.color = ButtonTextColor;
        label.bold = true;
        return button;
    }

    public static InputField Input(string name, Transform parent, string placeholder, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var box = Panel(name, parent, anchor, size, offset, new Color(1f, 1f, 1f, 0.9f));
        box.cornerRadius = 6f;
        var field = box.gameObject.AddComponent<InputField>();
        field.targetGraphic = box;
        var text = Label("Text", box.transform, "", 22f, Center, size - new Vector2(20f, 0f), alignment: TextAnchor.MiddleLeft);
        text.color = ButtonTextColor;
        var hint = Label("Placeholder", box.transform, placeholder, 22f, Center, size - new Vector2(20f, 0f), alignment: TextAnchor.MiddleLeft);
        hint.color = new Color(0.45f, 0.45f, 0.45f);
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }

    /// <summary>A picture slot (profile picture, flag, mark).</summary>
    public static Image Picture(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Color color)
    {
        var rect = Element(name, parent).Place(anchor, size, offset);
        var image = rect.gameObject.AddComponent<Image>();
        image.color = color;
        image.preserveAspect = true;
        return image;
    }
}
