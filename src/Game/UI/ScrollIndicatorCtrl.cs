using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;

namespace PedalSprint.Game.UI;

/// <summary>
/// A scrollbar beside a list: shown only while the list is longer than its viewport, its thumb as long as the
/// part in view and where that part is, so a rider sees there are rows below.
/// </summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class ScrollIndicatorCtrl : Behaviour
{
    // set with the scene
    public ScrollRect Scroll = null!;
    public RectTransform Track = null!;
    public RectTransform Thumb = null!;

    protected override void LateUpdate()
    {
        var max = Scroll.maxScroll;
        Track.gameObject.SetActive(max > 0f);
        if (max <= 0f || Scroll.gameObject.GetComponent<RectTransform>() is not { } viewport)
        {
            return;
        }
        var view = viewport.layoutRect.height;
        var length = Track.sizeDelta.Y;
        var thumb = length * view / (view + max);
        Thumb.sizeDelta = new Vector2(Thumb.sizeDelta.X, thumb);
        Thumb.anchoredPosition = new Vector2(0f, (length - thumb) * Scroll.scrollOffset / max);
    }
}
#pragma warning restore IDE1006
