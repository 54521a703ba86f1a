namespace PedalSprint.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record RaylibHostOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "PedalSprint";

    public bool Resizable { get; init; } = true;

    /// <summary>Smooth edges with 4× multisampling; a software OpenGL draws without, since it would triple its frame time.</summary>
    public bool Antialiasing { get; init; } = true;

    /// <summary>0 runs unthrottled.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Open the sound device (it is skipped when there is none).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Tune the C library's heap for the software rasteriser's per-frame memory (see <see cref="MallocTuning"/>).</summary>
    public bool TuneAllocator { get; init; } = true;

    /// <summary>Fonts to use instead of asking fontconfig (tests pin them).</summary>
    public FontLibrary? Fonts { get; init; }
}
