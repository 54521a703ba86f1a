/*
 * Positions children by moving a y cursor down from the top padding. UISystem calls Arrange during
 * layout, for groups registered through OnLiveChanged.
 */
using System.Numerics;
using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.UI;

/// <summary>Stacks the active children top to bottom in child order, full width, each at its own height.</summary>
public sealed class VerticalLayoutGroup : Behaviour
{
    public float spacing { get; set; } = 8f;

    public float paddingTop { get; set; }

    public float paddingBottom { get; set; }

    public float paddingLeft { get; set; }

    public float paddingRight { get; set; }

    /// <summary>Grows this element to hold every child (for scrolled content).</summary>
    public bool fitHeight { get; set; } = true;

    internal void Arrange()
    {
        var y = paddingTop;
        var any = false;
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (!child.activeSelf || child.IsDestroying || child.GetComponent<RectTransform>() is not { } element)
            {
                continue;
            }
            // Read before the size is overwritten below; the child's own height is the one measure
            // kept.
            var height = element.sizeDelta.Y;
            element.anchorMin = new Vector2(0f, 0f);
            element.anchorMax = new Vector2(1f, 0f);
            element.pivot = new Vector2(0.5f, 0f);
            element.sizeDelta = new Vector2(-(paddingLeft + paddingRight), height);
            // The shift makes up for uneven padding: in a width of 300 with 10 left and 20 right,
            // the child is 270 wide, shifted by -5, and spans 10 to 280.
            element.anchoredPosition = new Vector2((paddingLeft - paddingRight) * 0.5f, y);
            y += height + spacing;
            any = true;
        }
        if (any)
        {
            // Takes back the spacing after the last child: padding 10 and 10, heights 40 and 60
            // and spacing 8 give 128 in total.
            y -= spacing;
        }
        if (fitHeight && gameObject.GetComponent<RectTransform>() is { } own)
        {
            own.sizeDelta = new Vector2(own.sizeDelta.X, y + paddingBottom);
        }
    }

    internal override void OnLiveChanged(bool isLive) => World.Current.UI.SetLayout(this, isLive);
}
