namespace PedalSprint.Engine.Rendering;

/// <summary>The window layer's drawing on demand; null when headless (then nothing is drawn or read).</summary>
public static class Graphics
{
    public static IRenderBackend? Backend { get; set; }
}
