namespace PedalSprint.Engine.Platform;

/// <summary>The window's size in pixels and whether the display may sleep; written by the host.</summary>
public sealed class ScreenState
{
    public ScreenState(int width, int height) => Resize(width, height);

    public int width { get; private set; }

    public int height { get; private set; }

    /// <summary>False keeps the display awake for the whole run.</summary>
    public bool sleepAllowed { get; set; } = true;

    public void Resize(int newWidth, int newHeight)
    {
        width = Math.Max(1, newWidth);
        height = Math.Max(1, newHeight);
    }
}
