namespace PedalSprint.Engine.Rendering;

/// <summary>An off-screen target that cameras and canvases draw into and images can show.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
    }

    public override int width { get; }

    public override int height { get; }

    /// <summary>Where pixel reads come from; null reads the screen.</summary>
    public static RenderTexture? active { get; set; }
}
