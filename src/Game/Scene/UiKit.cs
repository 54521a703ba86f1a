using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;

namespace PedalSprint.Game.Scene;

/// <summary>
/// The windows' one visual language: the palette, type sizes and building blocks (rounded panels and cards,
/// primary and secondary buttons, labels, input fields, pictures). Sizes are canvas units at 640 units high.
/// </summary>
public static class UiKit
{
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.06f, 0.6f);
    public static readonly Color PanelColor = new(0.07f, 0.09f, 0.13f, 0.97f);
    public static readonly Color CardColor = new(1f, 1f, 1f, 0.06f);
    public static readonly Color OutlineColor = new(1f, 1f, 1f, 0.12f);
    public static readonly Color ButtonColor = new(1f, 0.54f, 0.12f);
    public static readonly Color SecondaryColor = new(0.2f, 0.25f, 0.33f);
    public static readonly Color TextColor = new(0.96f, 0.97f, 0.98f);
    public static readonly Color MutedColor = new(0.62f, 0.67f, 0.76f);
    public static readonly Color ButtonTextColor = new(0.12f, 0.07f, 0.02f);

    public const float TitleSize = 32f;
    public const float BodySize = 22f;
    public const float CaptionSize = 14f;
    public const float PanelRadius = 18f;
    public const float ButtonRadius = 12f;

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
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

    /// <summary>
    /// The root of a menu window: the game's own backdrop over whatever is behind (the road once a sprint is chosen),
    /// with the name of the game in the corner.
    /// </summary>
    public static RectTransform MenuRoot(string name)
    {
        var root = Element(name, null).Stretch();
        var image = root.gameObject.AddComponent<Image>();
        image.texture = UiTextures.MenuBackdrop;
        image.color = new Color(1f, 1f, 1f, 0.9f);
        Brand(root.transform, TopLeft, new Vector2(28f, 22f));
        return root;
    }

    /// <summary>The game's name with its chequered mark.</summary>
    public static void Brand(Transform parent, Vector2 anchor, Vector2 offset, float size = 26f)
    {
        var brand = Element("Brand", parent).Place(anchor, new Vector2(size * 7.9f, size * 1.6f), offset);
        var flag = Picture("Flag", brand.transform, Left, new Vector2(size * 1.1f, size * 1.1f), default, Color.white);
        flag.texture = UiTextures.Chequer;
        flag.preserveAspect = false;
        Strong("Name", brand.transform, "PedalSprint", size, Left, new Vector2(size * 6.4f, size * 1.6f), new Vector2(size * 1.5f, 0f), TextAnchor.MiddleLeft);
    }

    /// <summary>A rounded, filled box of a fixed size at an anchor of its parent.</summary>
    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default, Color? color = null)
    {
        var rect = Element(name, parent).Place(anchor, size, offset);
        var image = rect.gameObject.AddComponent<Image>();
        image.color = color ?? PanelColor;
        image.cornerRadius = PanelRadius;
        if (color is null)
        {
            image.outlineWidth = 1.5f;
            image.outlineColor = OutlineColor;
        }
        return image;
    }

    /// <summary>A dialog box in the middle of its window, with a title and an accent rule under it.</summary>
    public static Image Dialog(Transform parent, Vector2 size, string title)
    {
        var box = Panel("Box", parent, Center, size);
        if (title.Length > 0)
        {
            Title(box.transform, title, new Vector2(size.X - 60f, 48f), new Vector2(0f, 20f));
            Panel("Rule", box.transform, Top, new Vector2(56f, 4f), new Vector2(0f, 72f), ButtonColor).cornerRadius = 2f;
        }
        return box;
    }

    /// <summary>A lighter rounded area inside a panel (a list row, a value tile, a choice).</summary>
    public static Image Card(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var card = Panel(name, parent, anchor, size, offset, CardColor);
        card.cornerRadius = ButtonRadius;
        return card;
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

    /// <summary>A bold label on one line: names, values, button captions.</summary>
    public static Text Strong(string name, Transform parent, string text, float fontSize, Vector2 anchor, Vector2 size, Vector2 offset = default,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Label(name, parent, text, fontSize, anchor, size, offset, alignment);
        label.bold = true;
        label.wrap = false;
        return label;
    }

    public static Text Title(Transform parent, string text, Vector2 size, Vector2 offset)
    {
        var title = Label("Title", parent, text, TitleSize, Top, size, offset);
        title.bold = true;
        return title;
    }

    /// <summary>A small, muted heading over a value or a group.</summary>
    public static Text Caption(string name, Transform parent, string text, Vector2 anchor, Vector2 size, Vector2 offset = default,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var caption = Strong(name, parent, text, CaptionSize, anchor, size, offset, alignment);
        caption.color = MutedColor;
        return caption;
    }

    /// <summary>The main action of a window: an accent button with dark text that calls <paramref name="onClick"/>.</summary>
    public static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Action onClick) =>
        CaptionedButton(name, parent, caption, anchor, size, offset, ButtonColor, ButtonTextColor, onClick);

    /// <summary>A quieter action (back, exit, options): slate with light text.</summary>
    public static Button SecondaryButton(string name, Transform parent, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Action onClick) =>
        CaptionedButton(name, parent, caption, anchor, size, offset, SecondaryColor, TextColor, onClick);

    /// <summary>
    /// A large choice: a card with a heading and a line under it; <paramref name="accent"/> draws its heading in the
    /// accent colour.
    /// </summary>
    public static Button Choice(string name, Transform parent, string heading, string detail, Vector2 anchor, Vector2 size, Vector2 offset,
        Action onClick, bool accent = false)
    {
        var button = Clickable(name, parent, anchor, size, offset, new Color(0.14f, 0.18f, 0.25f), onClick);
        var image = button.GetComponent<Image>()!;
        image.outlineWidth = 2f;
        image.outlineColor = accent ? ButtonColor : OutlineColor;
        var title = Label("Label", button.transform, heading, 28f, Top, new Vector2(size.X - 24f, 44f), new Vector2(0f, size.Y * 0.5f - 40f));
        title.bold = true;
        title.color = accent ? ButtonColor : TextColor;
        var line = Label("Detail", button.transform, detail, 16f, Top, new Vector2(size.X - 32f, 48f), new Vector2(0f, size.Y * 0.5f + 6f));
        line.color = MutedColor;
        return button;
    }

    private static Button CaptionedButton(string name, Transform parent, string caption, Vector2 anchor, Vector2 size, Vector2 offset,
        Color fill, Color textColor, Action onClick)
    {
        var button = Clickable(name, parent, anchor, size, offset, fill, onClick);
        var label = Strong("Label", button.transform, caption, BodySize, Center, size);
        label.color = textColor;
        return button;
    }

    private static Button Clickable(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Color color, Action onClick)
    {
        var image = Panel(name, parent, anchor, size, offset, color);
        image.cornerRadius = ButtonRadius;
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.highlightedColor = new Color(1.12f, 1.12f, 1.12f);
        button.pressedColor = new Color(0.8f, 0.8f, 0.8f);
        button.disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.5f);
        button.onClick.AddListener(onClick);
        return button;
    }

    public static InputField Input(string name, Transform parent, string placeholder, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var box = Panel(name, parent, anchor, size, offset, new Color(0.96f, 0.97f, 0.99f));
        box.cornerRadius = 10f;
        box.outlineWidth = 2f;
        box.outlineColor = ButtonColor;
        var field = box.gameObject.AddComponent<InputField>();
        field.targetGraphic = box;
        var text = Label("Text", box.transform, "", BodySize, Center, size - new Vector2(32f, 0f), alignment: TextAnchor.MiddleLeft);
        text.color = new Color(0.08f, 0.1f, 0.14f);
        text.wrap = false;
        var hint = Label("Placeholder", box.transform, placeholder, BodySize, Center, size - new Vector2(32f, 0f), alignment: TextAnchor.MiddleLeft);
        hint.color = new Color(0.5f, 0.53f, 0.6f);
        hint.wrap = false;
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

    /// <summary>A scrolling column of rows; returns the content the rows go into.</summary>
    public static RectTransform ScrollList(Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, float spacing)
    {
        var viewport = Element("Viewport", parent).Place(anchor, size, offset);
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        var content = Element("ContentList", viewport.transform).Place(Top, new Vector2(0f, 0f));
        content.gameObject.AddComponent<VerticalLayoutGroup>().spacing = spacing;
        scroll.content = content;
        return content;
    }

    /// <summary>A list row's card, the whole row one button.</summary>
    public static Image RowCard(RectTransform row, Action onClick, float outline = 1.5f)
    {
        var card = row.gameObject.AddComponent<Image>();
        card.color = new Color(0.14f, 0.18f, 0.25f);
        card.cornerRadius = ButtonRadius;
        card.outlineWidth = outline;
        card.outlineColor = OutlineColor;
        var button = row.gameObject.AddComponent<Button>();
        button.targetGraphic = card;
        button.highlightedColor = new Color(1.12f, 1.12f, 1.12f);
        button.pressedColor = new Color(0.8f, 0.8f, 0.8f);
        button.onClick.AddListener(onClick);
        return card;
    }

    /// <summary>A profile picture in a rounded frame; the picture starts as the game's stand-in face.</summary>
    public static Image Thumb(string name, Transform parent, Vector2 anchor, float size, Vector2 offset)
    {
        var frame = Panel(name + "Frame", parent, anchor, new Vector2(size + 6f, size + 6f), offset, new Color(1f, 1f, 1f, 0.14f));
        frame.cornerRadius = 10f;
        var thumb = Picture(name, frame.transform, Center, new Vector2(size, size), default, Color.white);
        thumb.texture = UiTextures.Avatar;
        return thumb;
    }
}
