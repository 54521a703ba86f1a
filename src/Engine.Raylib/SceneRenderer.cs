using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using Raylib_cs;
using Camera = PedalSprint.Engine.Rendering.Camera;
using Color = PedalSprint.Engine.Rendering.Color;
using Material = Raylib_cs.Material;

namespace PedalSprint.Engine.Raylib;

/// <summary>
/// Draws what one camera sees into a pixel viewport of the current target: sky or background, then every mesh on
/// a layer the camera sees, lit by the scene's directional lights and fogged by <see cref="RenderSettings"/>.
/// The view and projection are <see cref="ScreenProjection"/>'s.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Triangles handed over between flushes: a frame's pixels are rasterised in a few portions while the rest is
    /// still being handed over. Fewer portions leave the rasteriser idle longer; many cost a flush each.
    /// </summary>
    public const int FlushTriangles = 30_000;

    private readonly GpuResources _resources;
    private readonly Shader _shader;
    private readonly Material _material;
    private readonly Raylib_cs.Texture2D _white;
    private readonly int _litLoc;
    private readonly int _texturedLoc;
    private readonly int _textureScaleLoc;
    private readonly int _ambientLoc;
    private readonly int _lightCountLoc;
    private readonly int _lightDirectionsLoc;
    private readonly int _lightColorsLoc;
    private readonly int _viewPositionLoc;
    private readonly int _fogEnabledLoc;
    private readonly int _fogColorLoc;
    private readonly int _fogDensityLoc;
    private readonly Vector3[] _lightDirections = new Vector3[ShaderSource.MaxLights];
    private readonly Vector3[] _lightColors = new Vector3[ShaderSource.MaxLights];
    /// <summary>
    /// Runs on across cameras and frames, unlike DrawnTriangles, so several small views can share
    /// one flush.
    /// </summary>
    private long _unflushedTriangles;

    public SceneRenderer(GpuResources resources)
    {
        _resources = resources;
        _shader = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSource.LitVertex, ShaderSource.LitFragment);
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        // The default material's own texture is kept before any draw replaces it in the map;
        // meshes without a texture get it back, so they don't inherit the previous mesh's.
        _white = _material.Maps[(int)MaterialMapIndex.Diffuse].Texture;
        _material.Shader = _shader;
        _litLoc = Raylib_cs.Raylib.GetShaderLocation(_shader, "lit");
        _texturedLoc = Raylib_cs.Raylib.GetShaderLocation(_shader, "textured");
        _textureScaleLoc = Raylib_cs.Raylib.GetShaderLocation(_shader, "textureScale");
        _ambientLoc = Raylib_cs.Raylib.GetShaderLocation(_shader, "ambient");
        _lightCountLoc = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightCount");
        _lightDirectionsLoc = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightDirections");
        _lightColorsLoc = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightColors");
        _viewPositionLoc = Raylib_cs.Raylib.GetShaderLocation(_shader, "viewPosition");
        _fogEnabledLoc = Raylib_cs.Raylib.GetShaderLocation(_shader, "fogEnabled");
        _fogColorLoc = Raylib_cs.Raylib.GetShaderLocation(_shader, "fogColor");
        _fogDensityLoc = Raylib_cs.Raylib.GetShaderLocation(_shader, "fogDensity");
    }

    /// <summary>Triangles handed to OpenGL since the count was last reset.</summary>
    public long DrawnTriangles { get; set; }

    /// <summary>Draw calls made since the count was last reset.</summary>
    public int DrawCalls { get; set; }

    /// <summary>
    /// Draws the camera's view from <paramref name="eyePosition"/> into the viewport (pixels from the target's
    /// top-left) of a target <paramref name="targetHeight"/> pixels high.
    /// </summary>
    public void Draw(Camera camera, Renderables scene, Vector3 eyePosition, Quaternion eyeRotation, ViewportRect viewport, int targetWidth, int targetHeight)
    {
        if (viewport.Width <= 0 || viewport.Height <= 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginScissorMode(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        if (camera.clear)
        {
            ClearView(camera, eyeRotation, viewport);
        }
        Rlgl.DrawRenderBatchActive();

        var aspect = viewport.Width / (float)viewport.Height;
        Rlgl.Viewport(viewport.X, targetHeight - viewport.Y - viewport.Height, viewport.Width, viewport.Height);
        // Saved and put back by hand: rlgl's matrix stack treats the model-view matrix specially.
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(ScreenProjection.Projection(camera, aspect));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(ScreenProjection.View(eyePosition, eyeRotation)));
        Rlgl.EnableDepthTest();

        SetSceneUniforms(scene, eyePosition);
        var view = ViewVolume.Of(camera, eyePosition, eyeRotation, aspect);
        DrawMeshes(camera, scene, view);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        Raylib_cs.Raylib.EndScissorMode();
    }

    // See-through surfaces go after every solid one, without writing depth, so what stands behind them shows.
    private void DrawMeshes(Camera camera, Renderables scene, ViewVolume view)
    {
        var meshes = scene.Meshes;
        var seeThrough = false;
        for (var i = 0; i < meshes.Count; i++)
        {
            if (meshes[i].material is { color.a: < 1f })
            {
                seeThrough = true;
                continue;
            }
            DrawMesh(camera, meshes[i], view);
        }
        if (!seeThrough)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < meshes.Count; i++)
        {
            if (meshes[i].material is { color.a: < 1f })
            {
                DrawMesh(camera, meshes[i], view);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawMesh(Camera camera, MeshRenderer renderer, ViewVolume view)
    {
        if (renderer.mesh is not { } mesh || renderer.material is not { } material || renderer.IsDestroying)
        {
            return;
        }
        // uploaded at first sight, seen or not, so a stretch of scenery coming into view mid-race costs nothing
        var gpuMesh = _resources.Mesh(mesh);
        var layer = renderer.gameObject.layer;
        if ((camera.cullingMask & (1 << layer)) == 0)
        {
            return;
        }
        var placement = renderer.transform.localToWorldMatrix;
        if (!view.Sees(mesh.bounds, placement, renderer.drawDistance))
        {
            return;
        }
        var map = &_material.Maps[(int)MaterialMapIndex.Diffuse];
        map->Color = UIRenderer.ToRaylib(material.color);
        map->Texture = material.mainTexture is { } texture ? _resources.Texture(texture, out _) : _white;
        var textured = material.mainTexture is null ? 0 : 1;
        Raylib_cs.Raylib.SetShaderValue(_shader, _texturedLoc, &textured, ShaderUniformDataType.Int);
        var lit = material.lit ? 1 : 0;
        Raylib_cs.Raylib.SetShaderValue(_shader, _litLoc, &lit, ShaderUniformDataType.Int);
        var scale = material.textureScale;
        Raylib_cs.Raylib.SetShaderValue(_shader, _textureScaleLoc, &scale, ShaderUniformDataType.Vec2);
        var parts = gpuMesh.Parts;
        var transposed = Matrix4x4.Transpose(placement);
        for (var p = 0; p < parts.Length; p++)
        {
            if (parts.Length == 1 || view.Sees(parts[p].Bounds, placement))
            {
                Raylib_cs.Raylib.DrawMesh(parts[p].Mesh, _material, transposed);
                DrawnTriangles += parts[p].Mesh.TriangleCount;
                DrawCalls++;
                _unflushedTriangles += parts[p].Mesh.TriangleCount;
                if (_unflushedTriangles >= FlushTriangles)
                {
                    GlFlush.Flush();
                    _unflushedTriangles = 0;
                }
            }
        }
    }

    /// <summary>
    /// Lights are packed to the front of the arrays: those being destroyed take no slot, and once
    /// MaxLights are gathered the rest of the list is ignored.
    /// </summary>
    private void SetSceneUniforms(Renderables scene, Vector3 eyePosition)
    {
        var count = 0;
        var lights = scene.Lights;
        for (var i = 0; i < lights.Count && count < ShaderSource.MaxLights; i++)
        {
            var light = lights[i];
            if (light.IsDestroying)
            {
                continue;
            }
            _lightDirections[count] = light.transform.forward;
            // Intensity is folded into the colour without clamping, so colour (1, 0.5, 0) at
            // intensity 2 is sent as (2, 1, 0).
            _lightColors[count] = ToVector(light.color) * light.intensity;
            count++;
        }
        var ambient = ToVector(RenderSettings.ambientLight);
        var fog = RenderSettings.fog ? 1 : 0;
        var fogColor = ToVector(RenderSettings.fogColor);
        var density = RenderSettings.fogDensity;
        Raylib_cs.Raylib.SetShaderValue(_shader, _ambientLoc, &ambient, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _lightCountLoc, &count, ShaderUniformDataType.Int);
        fixed (Vector3* directions = _lightDirections)
        fixed (Vector3* colors = _lightColors)
        {
            // The arrays go up at full length and are reused between views, so slots from
            // lightCount onwards may hold lights of an earlier view.
            Raylib_cs.Raylib.SetShaderValueV(_shader, _lightDirectionsLoc, directions, ShaderUniformDataType.Vec3, ShaderSource.MaxLights);
            Raylib_cs.Raylib.SetShaderValueV(_shader, _lightColorsLoc, colors, ShaderUniformDataType.Vec3, ShaderSource.MaxLights);
        }
        Raylib_cs.Raylib.SetShaderValue(_shader, _viewPositionLoc, &eyePosition, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _fogEnabledLoc, &fog, ShaderUniformDataType.Int);
        Raylib_cs.Raylib.SetShaderValue(_shader, _fogColorLoc, &fogColor, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _fogDensityLoc, &density, ShaderUniformDataType.Float);
    }

    /// <summary>A flat background, or for perspective views the sky: top colour overhead fading to the horizon colour at the horizon line.</summary>
    private static void ClearView(Camera camera, Quaternion eyeRotation, ViewportRect viewport)
    {
        if (!camera.drawSky || camera.orthographic)
        {
            Raylib_cs.Raylib.ClearBackground(UIRenderer.ToRaylib(camera.backgroundColor));
            return;
        }
        var horizonColor = UIRenderer.ToRaylib(RenderSettings.skyHorizonColor);
        Raylib_cs.Raylib.ClearBackground(horizonColor);
        var forward = Vector3.Transform(Vector3.UnitZ, eyeRotation);
        // The height of the unit forward vector is the sine of the pitch. Rounding can push it
        // slightly past 1, where Asin would return NaN, hence the clamp.
        var pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        var halfFov = camera.fieldOfView * 0.5f * MathUtil.Deg2Rad;
        // Near straight up the tangent below runs towards infinity, and a zero field of view would
        // divide by zero; both get the plain top colour.
        if (pitch >= MathF.PI / 2f - 1e-3f || halfFov <= 0f)
        {
            Raylib_cs.Raylib.ClearBackground(UIRenderer.ToRaylib(RenderSettings.skyTopColor));
            return;
        }
        // Where the horizon crosses the view: above the centre when looking down, below when looking up.
        var ndcY = -MathF.Tan(pitch) / MathF.Tan(halfFov);
        // With a 60° field of view and a 720-pixel viewport, a level view gives ndcY 0 and a
        // horizon 360 pixels down. Pitched 30° up it gives -1 and 720, so the gradient fills the
        // view; 30° down gives 1 and 0, so no sky is drawn.
        var horizonY = viewport.Y + (int)((1f - ndcY) * 0.5f * viewport.Height);
        // The gradient stops at the viewport's bottom edge, so when the horizon lies below it the
        // whole fade is squeezed into the visible height. Below the horizon the clear colour
        // shows.
        var skyHeight = Math.Min(horizonY, viewport.Y + viewport.Height) - viewport.Y;
        if (skyHeight > 0)
        {
            Raylib_cs.Raylib.DrawRectangleGradientV(viewport.X, viewport.Y, viewport.Width, skyHeight, UIRenderer.ToRaylib(RenderSettings.skyTopColor), horizonColor);
        }
    }

    private static Vector3 ToVector(Color color) => new(color.r, color.g, color.b);

    public void Dispose()
    {
        Raylib_cs.Raylib.UnloadShader(_shader);
    }
}
