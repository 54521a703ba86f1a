/*
 * Walks a canvas's object tree depth first and turns each active node into Raylib draw calls on
 * whichever target is already bound. Draw records the target's pixel size and empties the clip
 * stack; DrawNode then paints a node's own graphic, a focused field's caret and finally the
 * children, so parents lie beneath. Rectangles start in canvas units and are multiplied by the
 * scale factor before anything is drawn. Clip stack and target size belong to the walk in
 * progress, so one canvas must finish before the same instance begins another. Text layouts
 * outlive a draw and serve drawing, caret and measuring alike.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;
using Raylib_cs;
using Color = PedalSprint.Engine.Rendering.Color;
using Image = PedalSprint.Engine.UI.Image;
using Rect = PedalSprint.Engine.UI.Rect;
using Transform = PedalSprint.Engine.Core.Transform;

namespace PedalSprint.Engine.Raylib;

/// <summary>
/// Draws a canvas's tree in child order (later children on top): images with rounded corners and outlines,
/// pictures and off-screen targets, labels, button tints, the caret of a focused input field, scroll clipping.
/// </summary>
internal sealed class UIRenderer
{
    /// <summary>
    /// Shared by the rounded fill and its outline, so both follow the same corner shape.
    /// </summary>
    private const int CornerSegments = 8;

    private readonly GpuResources _resources;
    private readonly FontLibrary _fonts;
    /// <summary>
    /// Keyed weakly: an entry does not keep its label alive, so layouts of discarded labels can be
    /// collected without any removal here.
    /// </summary>
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    /// <summary>
    /// Target pixels. Each entry is already cut to the one beneath it, so the top alone is the clip
    /// in force.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    private int _targetWidth;
    private int _targetHeight;

    public UIRenderer(GpuResources resources, FontLibrary fonts)
    {
        _resources = resources;
        _fonts = fonts;
    }

    /// <summary>Draws one canvas into the current target (screen or texture) of the given pixel size.</summary>
    public void Draw(Canvas canvas, int targetWidth, int targetHeight)
    {
        _targetWidth = targetWidth;
        _targetHeight = targetHeight;
        // A draw that ended in an exception can leave entries behind, and they would narrow this
        // canvas's clips.
        _clips.Clear();
        DrawNode(canvas.transform, canvas.scaleFactor);
        if (_clips.Count > 0)
        {
            Raylib_cs.Raylib.EndScissorMode();
            _clips.Clear();
        }
    }

    private void DrawNode(Transform node, float scale)
    {
        var obj = node.gameObject;
        // Returning here hides the whole subtree, whereas a disabled graphic further down hides
        // only itself and its children are still drawn.
        if (!obj.activeSelf || obj.IsDestroying)
        {
            return;
        }
        var element = obj.GetComponent<RectTransform>();
        if (element is not null && obj.GetComponent<Graphic>() is { isActiveAndEnabled: true } graphic)
        {
            var rect = element.canvasRect.Scaled(scale);
            switch (graphic)
            {
                case Image image:
                    DrawImage(image, rect, scale);
                    break;
                case Text label:
                    DrawText(label, rect, scale, Tint(label));
                    break;
                case LineChart chart:
                    DrawChart(chart, rect, scale);
                    break;
            }
        }
        if (obj.GetComponent<InputField>() is { isActiveAndEnabled: true, isFocused: true } field)
        {
            DrawCaret(field, scale);
        }

        // Decided after the node's own graphic is painted, so a scroll area clips its children but
        // not its own background or outline.
        var clips = element is not null && obj.GetComponent<ScrollRect>() is { isActiveAndEnabled: true };
        if (clips)
        {
            PushClip(element!.canvasRect.Scaled(scale));
        }
        for (var i = 0; i < node.childCount; i++)
        {
            DrawNode(node.GetChild(i), scale);
        }
        if (clips)
        {
            PopClip();
        }
    }

    private void DrawImage(Image image, Rect rect, float scale)
    {
        var color = image.effectiveColor * Tint(image);
        var texture = image.shownTexture;
        var bounds = new Rectangle(rect.x, rect.y, rect.width, rect.height);
        // Rounding shapes the untextured fill and the outline; a texture is drawn with square
        // corners.
        var roundness = Roundness(image.cornerRadius * scale, rect);
        if (texture is null)
        {
            if (roundness > 0f)
            {
                Raylib_cs.Raylib.DrawRectangleRounded(bounds, roundness, CornerSegments, ToRaylib(color));
            }
            else
            {
                Raylib_cs.Raylib.DrawRectangleRec(bounds, ToRaylib(color));
            }
        }
        else
        {
            var gpu = _resources.Texture(texture, out var flipped);
            // Only the picture shrinks to keep its proportions; the outline below still follows
            // the full bounds.
            var dest = image.preserveAspect ? Fit(bounds, texture.width, texture.height) : bounds;
            // A negative source height makes Raylib flip the picture vertically.
            var source = new Rectangle(0f, 0f, texture.width, flipped ? -texture.height : texture.height);
            Raylib_cs.Raylib.DrawTexturePro(gpu, source, dest, Vector2.Zero, 0f, ToRaylib(color));
        }
        if (image.outlineWidth > 0f)
        {
            // Dividing by the image's own alpha leaves just the fade applied on top of it, which
            // the outline then shares: own alpha 0.5 drawn at 0.25 halves the outline's alpha. The
            // floor prevents division by zero.
            var outline = ToRaylib(image.outlineColor.WithAlpha(image.outlineColor.a * color.a / MathF.Max(image.color.a, 1e-6f)));
            var thickness = image.outlineWidth * scale;
            if (roundness > 0f)
            {
                Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(bounds, roundness, CornerSegments, thickness, outline);
            }
            else
            {
                Raylib_cs.Raylib.DrawRectangleLinesEx(bounds, thickness, outline);
            }
        }
    }

    private static void DrawChart(LineChart chart, Rect rect, float scale)
    {
        var grid = ToRaylib(chart.effectiveColor.a < 1f ? chart.gridColor.WithAlpha(chart.gridColor.a * chart.effectiveColor.a) : chart.gridColor);
        var thin = MathF.Max(1f, scale);
        foreach (var x in chart.xGrid)
        {
            // Only X is used; yMin merely completes the point.
            var at = chart.Place(new Vector2(x, chart.yMin), rect).X;
            Raylib_cs.Raylib.DrawLineEx(new Vector2(at, rect.y), new Vector2(at, rect.yMax), thin, grid);
        }
        foreach (var y in chart.yGrid)
        {
            var at = chart.Place(new Vector2(chart.xMin, y), rect).Y;
            Raylib_cs.Raylib.DrawLineEx(new Vector2(rect.x, at), new Vector2(rect.xMax, at), thin, grid);
        }
        var points = chart.points;
        var line = ToRaylib(chart.effectiveColor);
        var width = MathF.Max(1f, chart.lineWidth * scale);
        // Each step joins a point to the one before, so an empty or single-point chart draws no
        // line.
        for (var i = 1; i < points.Count; i++)
        {
            var a = chart.Place(points[i - 1], rect);
            var b = chart.Place(points[i], rect);
            Raylib_cs.Raylib.DrawLineEx(a, b, width, line);
            // round joints, so a steep turn shows no notch
            Raylib_cs.Raylib.DrawCircleV(b, width * 0.5f, line);
        }
    }

    private void DrawText(Text label, Rect rect, float scale, Color tint)
    {
        if (label.chars.IsEmpty)
        {
            return;
        }
        var layout = Layout(label, rect, scale);
        var alpha = label.effectiveColor.a * tint.a;
        var glyphs = layout.Glyphs;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.IsSpace)
            {
                continue;
            }
            var c = g.Color;
            // Glyphs carry their own colour, so the label contributes only its alpha here. Glyph
            // alpha 255 with label and tint alpha both 0.5 gives 63.75, stored as 63.
            var color = new Raylib_cs.Color(
                (byte)(c.r * tint.r),
                (byte)(c.g * tint.g),
                (byte)(c.b * tint.b),
                (byte)Math.Clamp(c.a * alpha, 0f, 255f));
            Raylib_cs.Raylib.DrawTextCodepoint(layout.Font, g.Codepoint, new Vector2(rect.x + g.X, rect.y + g.Y), layout.DrawSize, color);
        }
    }

    private void DrawCaret(InputField field, float scale)
    {
        var label = field.textComponent;
        // Blinks in half-second phases: at 1.2 s the product truncates to 2 and the caret shows,
        // at 1.7 s to 3 and it is hidden.
        if (label is null || !label.isActiveAndEnabled || (int)(Time.unscaledTime * 2f) % 2 == 1)
        {
            return;
        }
        var rect = label.rectTransform.canvasRect.Scaled(scale);
        var layout = Layout(label, rect, scale);
        var position = new Vector2(rect.x, rect.y) + layout.Caret;
        // Two units wide in whole pixels, never under one: scale 1.3 gives 3, scale 0.2 gives 1.
        var width = MathF.Max(1f, MathF.Round(scale * 2f));
        Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(position.X + 1f, position.Y, width, layout.LineHeight), ToRaylib(label.effectiveColor));
    }

    /// <summary>The pixels a label's text takes when laid out in its rectangle at that scale: its widest line and its lines' height.</summary>
    public Vector2 Measure(Text label, float scale) => Layout(label, label.rectTransform.canvasRect.Scaled(scale), scale).Extent;

    /// <summary>
    /// A label has one layout, updated in place on each call. Read the result before asking again
    /// for the same label with another rectangle or scale.
    /// </summary>
    private TextLayout Layout(Text label, Rect rect, float scale)
    {
        var layout = _layouts.GetOrCreateValue(label);
        layout.Update(label, label.fontSize * scale, new Vector2(rect.width, rect.height), _fonts);
        return layout;
    }

    /// <summary>The tint of a button whose target graphic this is (on its own object or its parent's), a disabled button's fade for its caption; white otherwise.</summary>
    private static Color Tint(Graphic graphic)
    {
        var own = graphic.gameObject.GetComponent<Button>();
        // A button without a target graphic tints the graphic on its own object. One that targets
        // something else falls through to the parent check, which looks just one level up.
        if (own is not null && (own.targetGraphic == graphic || own.targetGraphic is null))
        {
            return own.stateTint;
        }
        var parent = graphic.transform.parent?.gameObject.GetComponent<Button>();
        if (parent is null)
        {
            return Color.white;
        }
        if (parent.targetGraphic == graphic)
        {
            return parent.stateTint;
        }
        // a caption fades with its disabled button, so the button reads as off as a whole
        return parent.IsInteractable() ? Color.white : new Color(1f, 1f, 1f, parent.disabledColor.a);
    }

    private void PushClip(Rect rect)
    {
        // The outermost clip is cut to the target, nested ones to their parent: on an 800-pixel
        // target, -50 to 850 becomes 0 to 800, and 700 to 900 inside it becomes 700 to 800.
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect.Intersect(new Rect(0f, 0f, _targetWidth, _targetHeight));
        _clips.Push(clip);
        Scissor(clip);
    }

    private void PopClip()
    {
        _clips.Pop();
        // Raylib keeps no scissor stack: ending the mode turns clipping off entirely, so the
        // enclosing clip must be set again.
        Raylib_cs.Raylib.EndScissorMode();
        if (_clips.Count > 0)
        {
            Scissor(_clips.Peek());
        }
    }

    private static void Scissor(Rect clip)
    {
        // Rounds outward to keep partly covered pixels: 10.4 to 20.2 starts at 10 with width 11.
        var x = (int)MathF.Floor(clip.x);
        var y = (int)MathF.Floor(clip.y);
        Raylib_cs.Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(clip.xMax) - x, (int)MathF.Ceiling(clip.yMax) - y);
    }

    private static float Roundness(float radius, Rect rect)
    {
        // Raylib wants roundness as a share of half the shorter side: radius 10 on 200 by 40 gives
        // 0.5, and radius 30 is capped at 1. Empty rectangles return 0 before the division.
        var shorter = MathF.Min(rect.width, rect.height);
        return radius <= 0f || shorter <= 0f ? 0f : MathF.Min(1f, radius * 2f / shorter);
    }

    private static Rectangle Fit(Rectangle box, int width, int height)
    {
        // The tighter side sets the scale: a 50 by 50 picture in a 200 by 100 box gets factor 2
        // and sits 50 pixels in from the left.
        var k = MathF.Min(box.Width / width, box.Height / height);
        var w = width * k;
        var h = height * k;
        return new Rectangle(box.X + (box.Width - w) * 0.5f, box.Y + (box.Height - h) * 0.5f, w, h);
    }

    internal static Raylib_cs.Color ToRaylib(Color color)
    {
        var c = color.ToColor32();
        return new Raylib_cs.Color(c.r, c.g, c.b, c.a);
    }
}
