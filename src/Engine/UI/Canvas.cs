using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Engine.UI;

/// <summary>
/// The root of a UI tree. Its area is the screen (or its target texture) divided by <see cref="scaleFactor"/>, so
/// elements are laid out in reference units; the object's local scale mirrors the factor.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;
    private int _sortingOrder;

    public float scaleFactor
    {
        get => _scaleFactor;
        set
        {
            _scaleFactor = value > 0f && float.IsFinite(value) ? value : 1f;
            transform.localScale = new Vector3(_scaleFactor, _scaleFactor, _scaleFactor);
        }
    }

    /// <summary>Higher orders draw on top and are hit first.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            if (live)
            {
                World.Current.UI.Reorder(this);
            }
        }
    }

    /// <summary>Draws into this target instead of the screen (not drawn every frame; see <see cref="Render"/>).</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>Size in pixels of what this canvas covers.</summary>
    public Vector2 pixelSize => targetTexture is { } target
        ? new Vector2(target.width, target.height)
        : new Vector2(World.Current.Screen.width, World.Current.Screen.height);

    /// <summary>The canvas's own rectangle in reference units.</summary>
    public Rect canvasArea
    {
        get
        {
            var size = pixelSize;
            return new Rect(0f, 0f, size.X / _scaleFactor, size.Y / _scaleFactor);
        }
    }

    /// <summary>Draws this canvas into its target now.</summary>
    public void Render() => Graphics.Backend?.RenderCanvas(this);

    protected override void Awake()
    {
        if (gameObject.GetComponent<RectTransform>() is null)
        {
            gameObject.AddComponent<RectTransform>();
        }
    }

    internal override void OnLiveChanged(bool isLive) => World.Current.UI.SetCanvas(this, isLive);
}
