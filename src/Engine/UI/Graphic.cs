using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Engine.UI;

/// <summary>A drawn UI element with a colour; hit tests find those with <see cref="raycastTarget"/>.</summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;

    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The colour after every enclosing <see cref="CanvasGroup"/>'s alpha.</summary>
    public Color effectiveColor
    {
        get
        {
            var alpha = color.a;
            for (var t = transform; t is not null; t = t.parent)
            {
                var group = t.gameObject.GetComponent<CanvasGroup>();
                if (group is not null)
                {
                    alpha *= group.alpha;
                }
            }
            return color.WithAlpha(alpha);
        }
    }
}
