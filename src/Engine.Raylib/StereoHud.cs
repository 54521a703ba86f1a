using PedalSprint.Engine.UI;
using EngineRenderTexture = PedalSprint.Engine.Rendering.RenderTexture;

namespace PedalSprint.Engine.Raylib;

/// <summary>
/// The screen's canvases as the viewer shows them: laid out once into a smaller picture that each eye then carries in
/// the middle of its lens, so nothing flat crosses the divide or sits at the warped rim.
/// </summary>
internal sealed class StereoHud
{
    /// <summary>Share of an eye's width and height that the overlay may cover.</summary>
    public const float WidthShare = 0.84f;

    public const float HeightShare = 0.76f;

    // reference units across the overlay: enough for a flat layout's top bar and side panels without overlap
    private const float UnitsAcross = 860f;

    private EngineRenderTexture? _target;

    /// <summary>Draws every screen canvas into the overlay for eyes of this size; the overlay's target is returned.</summary>
    public EngineRenderTexture Render(RaylibRenderer renderer, GpuResources resources, IReadOnlyList<Canvas> canvases, int eyeWidth, int eyeHeight)
    {
        var width = Math.Max(1, (int)(eyeWidth * WidthShare));
        var height = Math.Max(1, (int)(eyeHeight * HeightShare));
        if (_target is null || _target.width != width || _target.height != height)
        {
            _target = new EngineRenderTexture(width, height);
        }
        Raylib_cs.Raylib.BeginTextureMode(resources.Target(_target));
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib_cs.Raylib.EndTextureMode();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.targetTexture is not null || canvas.IsDestroying)
            {
                continue;
            }
            // the canvas lays itself out for the overlay for this one draw, then goes back to the screen's layout
            var scale = canvas.scaleFactor;
            canvas.targetTexture = _target;
            canvas.scaleFactor = width / UnitsAcross;
            try
            {
                renderer.RenderCanvas(canvas);
            }
            finally
            {
                canvas.targetTexture = null;
                canvas.scaleFactor = scale;
            }
        }
        return _target;
    }
}
