using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.UI;

/// <summary>A viewport that clips and scrolls its content vertically.</summary>
public sealed class ScrollRect : Behaviour
{
    private float _scroll;

    /// <summary>The moving element inside this viewport; its height sets how far it scrolls.</summary>
    public RectTransform? content { get; set; }

    /// <summary>Canvas units per wheel step.</summary>
    public float scrollSensitivity { get; set; } = 40f;

    /// <summary>How far the content is scrolled, 0 at the top.</summary>
    public float scrollOffset
    {
        get => _scroll;
        set => _scroll = Math.Clamp(value, 0f, maxScroll);
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => maxScroll <= 0f ? 1f : 1f - _scroll / maxScroll;
        set => scrollOffset = (1f - Math.Clamp(value, 0f, 1f)) * maxScroll;
    }

    public float maxScroll
    {
        get
        {
            var viewport = gameObject.GetComponent<RectTransform>();
            if (content is null || viewport is null)
            {
                return 0f;
            }
            return MathF.Max(0f, content.layoutRect.height - viewport.layoutRect.height);
        }
    }

    internal void ApplyOffset()
    {
        if (content is null)
        {
            return;
        }
        _scroll = Math.Clamp(_scroll, 0f, maxScroll);
        content.anchorMin = new System.Numerics.Vector2(0f, 0f);
        content.anchorMax = new System.Numerics.Vector2(1f, 0f);
        content.pivot = new System.Numerics.Vector2(0.5f, 0f);
        content.anchoredPosition = new System.Numerics.Vector2(0f, -_scroll);
    }

    internal override void OnLiveChanged(bool isLive) => World.Current.UI.SetScrollRect(this, isLive);
}
