using System.Diagnostics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Rendering;
using Raylib_cs;

namespace PedalSprint.Engine.Raylib;

/// <summary>
/// Runs a world in a raylib window: each <see cref="RunFrame"/> feeds the input and window size, steps the
/// world by the real frame time, draws it and plays its sounds. The run ends when the window is closed or the
/// game quits.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    // A stall (a dragged window, a debugger) must not move the game by seconds at once.
    private const float MaxFrameTime = 1f / 3f;

    private readonly RaylibInput _input = new();
    private readonly RaylibAudio _audio = new();
    private readonly RaylibRenderer _renderer;
    private readonly Action _render;
    private bool _closed;
    private bool _disposed;

    /// <summary>Opens the window; throws when there is no display to open it on.</summary>
    public RaylibHost(RaylibHostOptions? options = null)
    {
        options ??= new RaylibHostOptions();
        if (DisplayProbe.Problem() is { } problem)
        {
            throw new InvalidOperationException(problem);
        }
        XRSettings.Reset();
        RenderSettings.Reset();
        World = new World(options.Width, options.Height);

        RaylibLog.Install();
        AllocatorTuned = options.TuneAllocator && MallocTuning.Apply();
        // a software rasteriser takes about three times as long over a multisampled frame, so it draws without
        Multisampling = options.Antialiasing && !SoftwareRenderer.Certain();
        Raylib_cs.Raylib.SetConfigFlags((options.Resizable ? ConfigFlags.ResizableWindow : 0) | (Multisampling ? ConfigFlags.Msaa4xHint : 0));
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("cannot open a window (is there a display?)");
        }
        if (GlfwEventHooks.Install() is { } why)
        {
            Log.Warn($"window input read once a frame ({why}): a press and release within one frame may be missed");
        }
        // Escape belongs to the game (its exit window), not to raylib.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(options.TargetFps);
        if (options.Audio)
        {
            _audio.Open();
        }
        _renderer = new RaylibRenderer(options.Fonts ?? FontLibrary.FromSystem());
        _render = _renderer.RenderFrame;
        Graphics.Backend = _renderer;
        World.Screen.Resize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
    }

    public World World { get; }

    /// <summary>Whether the C library's heap was tuned at start-up (asked for, and the library is glibc).</summary>
    public bool AllocatorTuned { get; }

    /// <summary>Whether edges are smoothed by multisampling: asked for, and the renderer is not a software one.</summary>
    public bool Multisampling { get; }

    public InputState Input => World.Input;

    public RaylibRenderer Renderer => _renderer;

    public bool AudioReady => _audio.Ready;

    /// <summary>Fired after the window's input is copied in and before the frame runs, with the frame's number (from 1).</summary>
    public event Action<int>? BeforeFrame;

    /// <summary>Fired after the frame is drawn and before it is shown, while the picture can still be read.</summary>
    public event Action? FrameDrawn;

    /// <summary>
    /// Called on the main thread when the window's close button is pressed; while set, a press leaves ending the run
    /// to the game (which quits when it is done), instead of making the frame the last one.
    /// </summary>
    public Action? CloseButton { get; set; }

    /// <summary>A PNG of the last frame is written here: the frame after which the window closes or the game quits, or one the caller marks as last.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>A fixed game step per frame instead of the real frame time, for scripted runs that must not depend on the machine.</summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>Main-thread time the last frame took to be shown (the rasteriser finishing, the buffer swap), in <see cref="Stopwatch"/> ticks.</summary>
    public long PresentTicks { get; private set; }

    /// <summary>Runs one frame; false when it was the last one (marked so, or the window closed, or the game quit).</summary>
    public bool RunFrame(bool lastFrame = false)
    {
        if (_closed)
        {
            return false;
        }
        World.MakeCurrent();
        if (Raylib_cs.Raylib.IsWindowResized())
        {
            World.Screen.Resize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        }
        _input.Feed(World.Input);
        BeforeFrame?.Invoke(World.Clock.frameCount + 1);

        var frameTime = FixedFrameTime ?? Math.Min(Raylib_cs.Raylib.GetFrameTime(), MaxFrameTime);
        Raylib_cs.Raylib.BeginDrawing();
        // End-of-frame routines run inside the world's frame after the render, while the picture is still on the
        // back buffer, so reading the screen there sees this frame.
        World.Frame(frameTime, _render);
        _audio.Update(World.AudioSources);
        FrameDrawn?.Invoke();
        // A close button seen when the previous frame ended makes this frame the last one drawn, unless the game takes it.
        var closeButton = Raylib_cs.Raylib.WindowShouldClose();
        if (closeButton && CloseButton is { } handler)
        {
            handler();
            closeButton = false;
        }
        _closed = World.QuitRequested || closeButton;
        var ending = lastFrame || _closed;
        if (ending && ScreenshotPath is { } path)
        {
            SaveScreenshot(path);
        }
        var present = Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.EndDrawing();
        PresentTicks = Stopwatch.GetTimestamp() - present;
        return !ending;
    }

    /// <summary>Writes a PNG of the screen as drawn so far this frame.</summary>
    public void SaveScreenshot(string path)
    {
        var picture = _renderer.CaptureScreen();
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        File.WriteAllBytes(path, picture.EncodeToPNG());
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (Graphics.Backend == _renderer)
        {
            Graphics.Backend = null;
        }
        _renderer.Dispose();
        _renderer.Fonts.Dispose();
        _audio.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }
}
