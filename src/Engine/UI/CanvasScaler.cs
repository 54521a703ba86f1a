using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.UI;

/// <summary>Sets the scale factor of the canvas on the same object.</summary>
public sealed class CanvasScaler : Component
{
    public float scaleFactor
    {
        get => gameObject.GetComponent<Canvas>()?.scaleFactor ?? 1f;
        set
        {
            var canvas = gameObject.GetComponent<Canvas>();
            if (canvas is not null)
            {
                canvas.scaleFactor = value;
            }
        }
    }
}
