using System.Diagnostics;
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using Raylib_cs;
using Camera = PedalSprint.Engine.Rendering.Camera;
using EngineTexture2D = PedalSprint.Engine.Rendering.Texture2D;

namespace PedalSprint.Engine.Raylib;

/// <summary>
/// Draws the current world each frame (cameras by depth, those with targets first, then screen canvases by
/// sorting order) and serves game code's drawing and pixel reads on demand.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly GpuResources _resources = new();
    private readonly SceneRenderer _scene;
    private readonly UIRenderer _ui;
    private readonly StereoCompositor _stereo = new();
    private readonly StereoHud _stereoHud = new();
    private bool _canvasesInEyes;
    private readonly CameraDrawStats[] _cameraStats = new CameraDrawStats[16];
    private int _cameraCount;

    /// <summary>Needs an open raylib window (its GL context).</summary>
    public RaylibRenderer(FontLibrary fonts)
    {
        Fonts = fonts;
        _scene = new SceneRenderer(_resources);
        _ui = new UIRenderer(_resources, fonts);
    }

    public FontLibrary Fonts { get; }

    /// <summary>Draws the whole frame to the screen; call between BeginDrawing and EndDrawing.</summary>
    public void RenderFrame()
    {
        var start = Stopwatch.GetTimestamp();
        _scene.DrawnTriangles = 0;
        _canvasesInEyes = false;
        _scene.DrawCalls = 0;
        _cameraCount = 0;
        var world = World.Current;
        var cameras = world.Renderables.Cameras;
        RenderCameras(cameras, toTargets: true);
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        TouchTargets(cameras);
        RenderCameras(cameras, toTargets: false);
        var canvasStart = Stopwatch.GetTimestamp();
        CameraTicks = canvasStart - start;
        var canvases = world.UI.Canvases;
        for (var i = 0; i < canvases.Count && !_canvasesInEyes; i++)
        {
            var canvas = canvases[i];
            if (canvas.targetTexture is null && !canvas.IsDestroying)
            {
                RenderCanvas(canvas);
            }
        }
        Rlgl.DrawRenderBatchActive();
        CanvasTicks = Stopwatch.GetTimestamp() - canvasStart;
        DrawnTriangles = _scene.DrawnTriangles;
    }

    /// <summary>
    /// Samples each camera's fresh target once, invisibly, while the screen holds nothing yet. Mesa's software
    /// rasteriser finishes everything drawn so far the first time a freshly drawn target is sampled; left to the
    /// canvases (the race map), that would stall the frame until the whole race view was rasterised.
    /// </summary>
    private void TouchTargets(IReadOnlyList<Camera> cameras)
    {
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].targetTexture is { } target && !cameras[i].IsDestroying)
            {
                var texture = _resources.Target(target).Texture;
                Raylib_cs.Raylib.DrawTexturePro(texture, new Rectangle(0f, 0f, 1f, 1f), new Rectangle(0f, 0f, 1f, 1f), Vector2.Zero, 0f, Raylib_cs.Color.Blank);
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    private void RenderCameras(IReadOnlyList<Camera> cameras, bool toTargets)
    {
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if ((camera.targetTexture is not null) != toTargets || camera.IsDestroying)
            {
                continue;
            }
            var calls = _scene.DrawCalls;
            var triangles = _scene.DrawnTriangles;
            RenderCamera(camera);
            if (_cameraCount < _cameraStats.Length)
            {
                _cameraStats[_cameraCount++] = new CameraDrawStats(camera, _scene.DrawCalls - calls, _scene.DrawnTriangles - triangles);
            }
        }
    }

    /// <summary>Triangles the cameras handed to OpenGL in the last whole frame.</summary>
    public long DrawnTriangles { get; private set; }

    /// <summary>Each camera's draw calls and triangles in the last whole frame, in drawing order.</summary>
    public ReadOnlySpan<CameraDrawStats> CameraStats => _cameraStats.AsSpan(0, _cameraCount);

    /// <summary>Main-thread time the cameras took in the last whole frame, in <see cref="Stopwatch"/> ticks.</summary>
    public long CameraTicks { get; private set; }

    /// <summary>Main-thread time the screen canvases took in the last whole frame, in <see cref="Stopwatch"/> ticks.</summary>
    public long CanvasTicks { get; private set; }

    public void RenderCamera(Camera camera)
    {
        var scene = World.Current.Renderables;
        var target = camera.targetTexture;
        var width = target?.width ?? Raylib_cs.Raylib.GetScreenWidth();
        var height = target?.height ?? Raylib_cs.Raylib.GetScreenHeight();
        var viewport = ViewportRect.Of(camera.rect, width, height);
        var stereo = ScreenProjection.DrawsStereo(camera);
        if (stereo)
        {
            _stereo.RenderEyes(camera, scene, _scene, viewport);
            if (target is null && !_canvasesInEyes)
            {
                // in the viewer the screen's overlay belongs inside each lens, not across both
                var overlay = _stereoHud.Render(this, _resources, World.Current.UI.Canvases, viewport.Width / 2, viewport.Height);
                _stereo.Overlay(_resources.Target(overlay).Texture);
                _canvasesInEyes = true;
            }
        }
        if (target is not null)
        {
            Raylib_cs.Raylib.BeginTextureMode(_resources.Target(target));
        }
        if (stereo)
        {
            _stereo.Composite(viewport);
        }
        else
        {
            _scene.Draw(camera, scene, camera.transform.position, camera.transform.rotation, viewport, width, height);
        }
        if (target is not null)
        {
            Raylib_cs.Raylib.EndTextureMode();
        }
    }

    public void Prepare(PedalSprint.Engine.Rendering.Mesh mesh) => _resources.Mesh(mesh);

    /// <summary>
    /// The size in pixels a label's text takes as it is drawn: its widest line and the height of its lines, to hold
    /// against its rectangle's (a text that outgrows its rectangle spills over whatever lies beside it).
    /// </summary>
    public Vector2 MeasureText(Text label) => _ui.Measure(label, label.rectTransform.canvas?.scaleFactor ?? 1f);

    public void RenderCanvas(Canvas canvas)
    {
        if (canvas.targetTexture is not { } target)
        {
            _ui.Draw(canvas, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
            return;
        }
        Raylib_cs.Raylib.BeginTextureMode(_resources.Target(target));
        // Plain alpha blending would also blend the target's own alpha, leaving see-through holes wherever a
        // translucent element lies over an opaque background; the target keeps the coverage instead.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _ui.Draw(canvas, target.width, target.height);
        Raylib_cs.Raylib.EndBlendMode();
        Raylib_cs.Raylib.EndTextureMode();
    }

    public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, EngineTexture2D into, int destX, int destY)
    {
        Rlgl.DrawRenderBatchActive();
        if (source is null)
        {
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            try
            {
                Copy((Color32*)image.Data, image.Width, image.Height, bottomUp: false, x, y, width, height, into, destX, destY);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
            return;
        }
        var texture = _resources.Target(source).Texture;
        var pixels = Rlgl.ReadTexturePixels(texture.Id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            Copy((Color32*)pixels, texture.Width, texture.Height, bottomUp: true, x, y, width, height, into, destX, destY);
        }
        finally
        {
            Raylib_cs.Raylib.MemFree(pixels);
        }
    }

    /// <summary>The screen as it is drawn so far this frame, top row first.</summary>
    public EngineTexture2D CaptureScreen()
    {
        var width = Raylib_cs.Raylib.GetScreenWidth();
        var height = Raylib_cs.Raylib.GetScreenHeight();
        var picture = new EngineTexture2D(width, height);
        ReadPixels(null, 0, 0, width, height, picture, 0, 0);
        return picture;
    }

    /// <summary>Copies the overlap of the source block and the destination; rows of GPU targets come bottom first.</summary>
    private static void Copy(Color32* source, int sourceWidth, int sourceHeight, bool bottomUp, int x, int y, int width, int height, EngineTexture2D into, int destX, int destY)
    {
        var destination = into.Pixels;
        for (var row = 0; row < height; row++)
        {
            var sy = y + row;
            var dy = destY + row;
            if (sy < 0 || sy >= sourceHeight || dy < 0 || dy >= into.height)
            {
                continue;
            }
            var sourceRow = bottomUp ? sourceHeight - 1 - sy : sy;
            for (var column = 0; column < width; column++)
            {
                var sx = x + column;
                var dx = destX + column;
                if (sx < 0 || sx >= sourceWidth || dx < 0 || dx >= into.width)
                {
                    continue;
                }
                destination[dy * into.width + dx] = source[sourceRow * sourceWidth + sx];
            }
        }
    }

    public void Dispose()
    {
        _stereo.Dispose();
        _scene.Dispose();
        _resources.Dispose();
    }
}
