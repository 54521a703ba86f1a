/*
 * Draws labels into off-screen canvases and judges their layout by the bounding box of matching
 * pixels, so no glyph shapes are compared. Most cases go through Draw, which builds a white scene,
 * lets the caller adjust the label, renders it and reads it back. The case that changes a label's
 * text builds its own scene, because it needs the same label across two renders.
 */
using System.Numerics;
using PedalSprint.Engine.Raylib;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;

namespace PedalSprint.Engine.Tests.Raylib;

[Collection(WindowCollection.Name)]
public sealed class TextTests(WindowFixture window)
{
    /// <summary>
    /// This is a plain Fact, so it also runs without a display; on a machine where no TTF is found
    /// it fails rather than being skipped.
    /// </summary>
    [Fact]
    public void A_sans_serif_TTF_is_found_through_fontconfig()
    {
        using var fonts = FontLibrary.FromSystem();

        Assert.True(fonts.HasTrueType, "fontconfig should name a TTF for \"sans\"");
        Assert.True(File.Exists(fonts.RegularPath), $"{fonts.RegularPath} should exist");
        Assert.True(File.Exists(fonts.BoldPath), $"{fonts.BoldPath} should exist");
    }

    [WindowTheory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 1, 1)]
    [InlineData(TextAnchor.LowerRight, 2, 2)]
    public void Label_is_drawn_where_its_alignment_puts_it(TextAnchor alignment, int column, int row)
    {
        var picture = Draw(200, 120, label =>
        {
            label.text = "Wg";
            label.alignment = alignment;
        });

        var box = Pixels.Bounds(picture, Pixels.IsDark);
        // Bounds gives null when no pixel matches, so a blank picture fails here and not at the
        // Value below.
        Assert.NotNull(box);
        var (left, top, right, bottom) = box.Value;
        var centre = new Vector2((left + right) / 2f, (top + bottom) / 2f);
        // The picture is split into three columns of about 66.7 px and three rows of 40 px. A
        // centred label has its middle near (100, 60), and 100 / 66.7 and 60 / 40 are both 1.5,
        // which truncates to column 1, row 1.
        Assert.Equal(column, (int)(centre.X / (200f / 3f)));
        Assert.Equal(row, (int)(centre.Y / (120f / 3f)));
    }

    [WindowFact]
    public void Long_text_wraps_at_the_rectangle_width_unless_told_not_to()
    {
        const string words = "one two three four five six";
        var wrapped = Pixels.Bounds(Draw(240, 160, label =>
        {
            label.text = words;
            label.rectTransform.Place(Vector2.Zero, new Vector2(100f, 160f));
            label.alignment = TextAnchor.UpperLeft;
        }), Pixels.IsDark)!.Value;
        // Only wrap differs from the first drawing. The picture is 240 px wide and the rectangle
        // 100, which leaves 140 px where overflowing text can be seen.
        var single = Pixels.Bounds(Draw(240, 160, label =>
        {
            label.text = words;
            label.wrap = false;
            label.rectTransform.Place(Vector2.Zero, new Vector2(100f, 160f));
            label.alignment = TextAnchor.UpperLeft;
        }), Pixels.IsDark)!.Value;

        Assert.True(wrapped.Right < 100, $"wrapped lines should stay inside 100 px, reached {wrapped.Right}");
        Assert.True(wrapped.Bottom - wrapped.Top > 40, "six words at 20 px in 100 px should take three lines or more");
        Assert.True(single.Bottom - single.Top < 30, "an unwrapped label should stay on one line");
        Assert.True(single.Right > 150, "an unwrapped label should run past its rectangle");
    }

    [WindowFact]
    public void Colour_tags_colour_their_letters()
    {
        var picture = Draw(200, 60, label =>
        {
            label.text = "<color=#FF0000>MMMM</color><color=#0000FF>MMMM</color>";
            label.color = Color.black;
        });

        // Each filter wants one high channel and two low ones, so the white background matches
        // neither.
        var red = Pixels.Bounds(picture, p => p.r > 180 && p.g < 80 && p.b < 80);
        var blue = Pixels.Bounds(picture, p => p.b > 180 && p.r < 80 && p.g < 80);
        Assert.NotNull(red);
        Assert.NotNull(blue);
        Assert.True(red.Value.Right < blue.Value.Left, "the red run should come before the blue one");
        // The label's own colour is black, so any dark pixel would mean a letter that missed its
        // tag's colour, or a tag drawn as text.
        Assert.Equal(0, Pixels.Count(picture, Pixels.IsDark));
    }

    [WindowFact]
    public void A_label_set_from_characters_is_laid_out_again_when_they_change()
    {
        var target = new RenderTexture(240, 60);
        Canvas? canvas = null;
        Text? label = null;
        window.Build(() =>
        {
            canvas = TestScene.Canvas(target, Color.white);
            label = TestScene.Label(canvas.transform, "", 20f, Color.black);
            label.rectTransform.Stretch();
            label.alignment = TextAnchor.MiddleLeft;
            label.SetText("1");
        });
        canvas!.Render();
        var one = Pixels.Bounds(WindowFixture.Read(target), Pixels.IsDark)!.Value;
        // The text changes on the live label without rebuilding the scene, so a layout kept from
        // the first render would leave the box as it was.
        label!.SetText("1111111");
        canvas.Render();
        var seven = Pixels.Bounds(WindowFixture.Read(target), Pixels.IsDark)!.Value;

        // With left alignment the six extra digits can only push the right edge out; 30 px asks
        // for just 5 px from each.
        Assert.True(seven.Right > one.Right + 30, $"seven digits should reach past one ({seven.Right} against {one.Right})");
    }

    /// <summary>A 20 px black label stretched over a white target.</summary>
    private Texture2D Draw(int width, int height, Action<Text> setUp)
    {
        var target = new RenderTexture(width, height);
        Canvas? canvas = null;
        window.Build(() =>
        {
            canvas = TestScene.Canvas(target, Color.white);
            var label = TestScene.Label(canvas.transform, "", 20f, Color.black);
            label.rectTransform.Stretch();
            // The caller's changes come last, so they override the defaults above; a Place here
            // replaces the Stretch.
            setUp(label);
        });
        canvas!.Render();
        return WindowFixture.Read(target);
    }
}
