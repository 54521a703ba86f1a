namespace PedalSprint.Engine.Rendering;

/// <summary>Anything an image or material can show: a picture or an off-screen target.</summary>
public abstract class Texture
{
    public abstract int width { get; }

    public abstract int height { get; }

    /// <summary>Whether the window layer smooths it when scaled.</summary>
    public bool bilinear { get; set; } = true;

    /// <summary>The window layer's resources for this texture, made on first draw.</summary>
    public object? NativeHandle { get; set; }
}
