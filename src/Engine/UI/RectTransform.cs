using System.Numerics;
using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.UI;

/// <summary>
/// Where a UI element sits inside its parent's rectangle. Anchors and pivot run 0 … 1 from the top-left; the
/// anchored position is the pivot's offset (x right, y down) from the anchors' reference point, and
/// <see cref="sizeDelta"/> is the size beyond the anchors' spread. The object's local scale scales the element
/// about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchoredPosition { get; set; }

    public Vector2 sizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Stretches over the whole parent, with optional insets.</summary>
    public RectTransform Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>A fixed size at one anchor point of the parent (e.g. (0.5, 0) is the top centre).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivotPoint = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        sizeDelta = size;
        anchoredPosition = offset;
        return this;
    }

    /// <summary>The element's rectangle in its canvas's units before any scaling; a canvas's own is its whole area.</summary>
    public Rect layoutRect
    {
        get
        {
            if (gameObject.GetComponent<Canvas>() is { } own)
            {
                return own.canvasArea;
            }
            var parentRect = ParentLayoutRect();
            var spread = (anchorMax - anchorMin) * new Vector2(parentRect.width, parentRect.height);
            var size = spread + sizeDelta;
            var parentMin = new Vector2(parentRect.x, parentRect.y);
            var reference = parentMin + anchorMin * new Vector2(parentRect.width, parentRect.height) + spread * pivot;
            var min = reference + anchoredPosition - size * pivot;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The element's rectangle in canvas units after its own and its ancestors' local scale.</summary>
    public Rect canvasRect
    {
        get
        {
            var r = layoutRect;
            var min = new Vector2(r.x, r.y);
            var max = new Vector2(r.xMax, r.yMax);
            for (var t = transform; t is not null; t = t.parent)
            {
                var element = t.gameObject.GetComponent<RectTransform>();
                if (element is null || t.gameObject.GetComponent<Canvas>() is not null)
                {
                    break;
                }
                var scale = new Vector2(t.localScale.X, t.localScale.Y);
                if (scale == Vector2.One)
                {
                    continue;
                }
                var er = element.layoutRect;
                var pivotPoint = new Vector2(er.x + er.width * element.pivot.X, er.y + er.height * element.pivot.Y);
                min = pivotPoint + (min - pivotPoint) * scale;
                max = pivotPoint + (max - pivotPoint) * scale;
            }
            return new Rect(MathF.Min(min.X, max.X), MathF.Min(min.Y, max.Y), MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y));
        }
    }

    /// <summary>The canvas this element belongs to, if any.</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    private Rect ParentLayoutRect()
    {
        var parentElement = transform.parent?.gameObject.GetComponent<RectTransform>();
        return parentElement?.layoutRect ?? new Rect(0f, 0f, 0f, 0f);
    }
}
