/*
 * Checks pointer hits, clicks, typing and scrolling in the user interface. Tests build small
 * canvases with Box and Field, then either ask the world's UI directly through HitAt or queue
 * input on the host. Queued input takes effect at the next Step, so each check of a click or key
 * follows one. Positions given to HitAt and to the mouse are screen pixels, whereas Box takes
 * units of its parent, and the two differ once a canvas is scaled.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.UI;

namespace PedalSprint.Engine.Tests.UI;

public sealed class UISystemTests
{
    private readonly HeadlessHost _host = new(800, 600);

    private static Canvas NewCanvas(string name) => new GameObject(name).AddComponent<Canvas>();

    /// <summary>An image of <paramref name="size"/> whose top-left corner sits at <paramref name="topLeft"/> in its parent.</summary>
    private static Image Box(string name, Transform parent, Vector2 topLeft, Vector2 size)
    {
        var obj = new GameObject(name, parent);
        obj.AddComponent<RectTransform>().Place(Vector2.Zero, size, topLeft);
        return obj.AddComponent<Image>();
    }

    /// <summary>
    /// Gives the name of the object hit, or null where nothing takes the pointer.
    /// </summary>
    private string? HitAt(float x, float y) => _host.World.UI.Raycast(new Vector2(x, y))?.gameObject.name;

    [Fact]
    public void Topmost_hit_is_the_last_child_and_skips_what_takes_no_pointer()
    {
        var canvas = NewCanvas("canvas");
        var under = Box("under", canvas.transform, new Vector2(0f, 0f), new Vector2(200f, 200f));
        var over = Box("over", canvas.transform, new Vector2(100f, 100f), new Vector2(200f, 200f));
        var inner = Box("inner", over.transform, new Vector2(0f, 0f), new Vector2(50f, 50f));

        // The boxes overlap: "under" covers 0 to 200, "over" 100 to 300 and "inner" 100 to 150 on
        // both axes. Later siblings win over earlier ones, and children win over their parent.
        Assert.Equal(("under", "over", "inner", null), (HitAt(50f, 50f), HitAt(180f, 180f), HitAt(110f, 110f), HitAt(500f, 500f)));
        // Moving "over" behind its sibling takes its child along, so "under" now wins at (110,
        // 110) even against "inner".
        over.transform.SetAsFirstSibling();
        Assert.Equal(("under", "under", "over"), (HitAt(180f, 180f), HitAt(110f, 110f), HitAt(250f, 250f)));

        // From here one object at a time is taken out of the way at the same point, and the hit
        // falls through to the next one below.
        under.gameObject.SetActive(false);
        Assert.Equal("inner", HitAt(110f, 110f));
        inner.raycastTarget = false;
        Assert.Equal("over", HitAt(110f, 110f));
        // The group covers its own object as well as its children, so nothing is left to hit.
        over.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Assert.Null(HitAt(110f, 110f));
    }

    [Fact]
    public void Higher_canvas_is_hit_first_even_when_its_order_is_set_after_creation()
    {
        var top = NewCanvas("top");
        Box("top box", top.transform, Vector2.Zero, new Vector2(100f, 100f));
        var bottom = NewCanvas("bottom");
        Box("bottom box", bottom.transform, Vector2.Zero, new Vector2(300f, 300f));
        // "top" was created first, so without this order the later canvas would be expected in
        // front. The list must be sorted again when the value changes.
        top.sortingOrder = 10;

        Assert.Equal("top box", HitAt(50f, 50f));
        Assert.Equal("bottom box", HitAt(200f, 200f));
        // Canvases are listed from lowest to highest order, the reverse of the order in which they
        // are hit.
        Assert.Equal([bottom, top], _host.World.UI.Canvases);

        top.sortingOrder = -1;
        Assert.Equal("bottom box", HitAt(50f, 50f));
    }

    [Fact]
    public void Hits_use_the_canvas_scale_factor()
    {
        var canvas = NewCanvas("canvas");
        canvas.scaleFactor = 2f;
        Box("box", canvas.transform, new Vector2(100f, 100f), new Vector2(50f, 50f));

        // At factor 2 the box spans 200 to 300 pixels, so (250, 250) hits. (150, 150) would hit
        // only if pixels were taken for canvas units.
        Assert.Equal("box", HitAt(250f, 250f));
        Assert.Null(HitAt(150f, 150f));
    }

    [Fact]
    public void Button_clicks_only_while_interactable_and_when_released_over_it()
    {
        var canvas = NewCanvas("canvas");
        var button = Box("button", canvas.transform, Vector2.Zero, new Vector2(100f, 50f)).gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        _host.Input.Click(new Vector2(50f, 25f));
        _host.Step();
        Assert.Equal(1, clicks);

        button.interactable = false;
        _host.Input.Click(new Vector2(50f, 25f));
        _host.Step();
        // The button is enabled again so that only the group on the canvas can block the next
        // click.
        button.interactable = true;
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        _host.Input.Click(new Vector2(50f, 25f));
        _host.Step();
        Assert.Equal(1, clicks);
        // Click called from code obeys the same rule as the pointer and reports the refusal.
        Assert.False(button.Click());

        // With everything interactable again, only the place of the release can prevent the click:
        // pressed on the button, let go at (400, 400).
        group.interactable = true;
        _host.Input.MoveMouse(new Vector2(50f, 25f));
        _host.Input.PressMouse();
        _host.Step();
        _host.Input.MoveMouse(new Vector2(400f, 400f));
        _host.Input.ReleaseMouse();
        _host.Step();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Builds a 200 × 40 field at the screen's top-left corner, with its label and placeholder as
    /// children. A click at (10, 10) therefore focuses it.
    /// </summary>
    private InputField Field(InputField.ContentType contentType = InputField.ContentType.Standard)
    {
        var canvas = NewCanvas("canvas");
        var field = Box("field", canvas.transform, Vector2.Zero, new Vector2(200f, 40f)).gameObject.AddComponent<InputField>();
        field.contentType = contentType;
        field.textComponent = new GameObject("label", field.transform).AddComponent<Text>();
        field.placeholder = new GameObject("hint", field.transform).AddComponent<Text>();
        return field;
    }

    [Fact]
    public void Input_field_takes_typing_after_a_click_and_ends_the_edit_on_return()
    {
        var field = Field();
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        // Nothing has focus yet, so these characters must be dropped and not kept for the field
        // that gains it later.
        _host.Input.Type("ignored");
        _host.Step();
        Assert.Equal("", field.text);

        // Click and typing are queued for the same frame. The click must be handled first, or
        // "Ana" would be lost.
        _host.Input.Click(new Vector2(10f, 10f));
        _host.Input.Type("Ana");
        _host.Step();
        Assert.True(field.isFocused);
        Assert.Same(field, _host.World.UI.focused);
        Assert.Equal(("Ana", "Ana", false), (field.text, field.textComponent!.text, field.placeholder!.gameObject.activeSelf));

        _host.Input.TapKey(KeyCode.Backspace);
        _host.Step();
        // Return arrives both as a newline character and as a key. The newline must not enter the
        // text, and the edit must end just once.
        _host.Input.Type("n\n");
        _host.Input.TapKey(KeyCode.Return);
        _host.Step();
        Assert.Equal("Ann", field.text);
        Assert.Equal(["Ann"], ended);
        Assert.False(field.isFocused);

        _host.Input.Type("x");
        _host.Step();
        Assert.Equal("Ann", field.text);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit()
    {
        var field = Field();
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        _host.Input.Click(new Vector2(10f, 10f));
        _host.Step();
        _host.Input.Click(new Vector2(500f, 500f));
        _host.Step();

        // Ending the edit is reported even though nothing was typed.
        Assert.Equal([""], ended);
        Assert.Null(_host.World.UI.focused);
    }

    [Theory]
    [InlineData("12a3", "123")]
    [InlineData("-5", "-5")]
    [InlineData("5-", "5")]
    [InlineData("--1", "-1")]
    [InlineData("1 000", "1000")]
    [InlineData("abc", "")]
    public void Integer_field_keeps_digits_and_a_leading_minus(string typed, string expected)
    {
        var field = Field(InputField.ContentType.IntegerNumber);
        foreach (var c in typed)
        {
            // Characters go in one by one, as from a keyboard, so each is judged against the text
            // so far. In "5-" the minus is refused because a digit precedes it; in "--1" only the
            // second one is.
            field.Append(c.ToString());
        }
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Field_text_is_cut_at_its_character_limit_and_reports_each_change()
    {
        var field = Field();
        field.characterLimit = 3;
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.text = "abcdef";
        field.text = "abc";
        field.SetTextWithoutNotify("x");

        // The first assignment is cut to "abc" and reported in that form. The second changes
        // nothing, and the third is silent by design.
        Assert.Equal(["abc"], changes);
        Assert.Equal("x", field.text);
    }

    [Fact]
    public void Scroll_list_hits_only_rows_inside_its_viewport_and_scrolls_by_wheel()
    {
        var canvas = NewCanvas("canvas");
        var viewport = Box("viewport", canvas.transform, new Vector2(100f, 100f), new Vector2(200f, 100f));
        // With the viewport's own image out of the way, a point that misses the rows gives null,
        // not "viewport".
        viewport.raycastTarget = false;
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        var content = new GameObject("content", viewport.transform).AddComponent<RectTransform>();
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 0f;
        scroll.content = content;
        for (var i = 0; i < 5; i++)
        {
            // Rows are given no width and no position. The layout places them at the next Step and
            // widens them, or the hits at x = 150 would miss.
            Box($"row {i}", content.transform, Vector2.Zero, new Vector2(0f, 40f));
        }
        _host.Step();

        // Five rows of 40 make 200 units in a viewport of 100, which leaves 100 to scroll.
        Assert.Equal(100f, scroll.maxScroll);
        // The viewport spans y from 100 to 200. Row 3 lies at y = 230 but is outside it, so it
        // must not be hit.
        Assert.Equal(("row 0", "row 2", null), (HitAt(150f, 110f), HitAt(150f, 190f), HitAt(150f, 230f)));

        _host.Input.MoveMouse(new Vector2(150f, 150f));
        _host.Input.Scroll(-1f);
        _host.Step();
        // One wheel notch down moves the content by 40 units, exactly one row here. Row 0 then
        // lies above the viewport, and (150, 90) finds nothing.
        Assert.Equal(40f, scroll.scrollOffset);
        Assert.Equal(("row 1", "row 3", null), (HitAt(150f, 110f), HitAt(150f, 190f), HitAt(150f, 90f)));

        // Zero is the bottom of the list: the offset becomes 100, so row 2 straddles the top edge
        // and row 4 ends at the lower one.
        scroll.verticalNormalizedPosition = 0f;
        _host.Step();
        Assert.Equal(("row 2", "row 4"), (HitAt(150f, 110f), HitAt(150f, 190f)));
    }
}
