using PedalSprint.Engine.Rendering;

namespace PedalSprint.Engine.UI;

/// <summary>A filled rectangle, optionally rounded, showing a sprite or texture tinted by its colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }

    /// <summary>A texture shown directly (a picture or an off-screen target); used when no sprite is set.</summary>
    public Texture? texture { get; set; }

    /// <summary>Corner radius in canvas units; 0 gives square corners.</summary>
    public float cornerRadius { get; set; }

    /// <summary>Keeps the picture's proportions inside the rectangle.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>An outline in canvas units drawn in <see cref="outlineColor"/>; 0 draws none.</summary>
    public float outlineWidth { get; set; }

    public Color outlineColor { get; set; } = Color.black;

    public Texture? shownTexture => sprite?.texture ?? texture;
}
