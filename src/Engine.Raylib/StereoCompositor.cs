using System.Numerics;
using PedalSprint.Engine.Rendering;
using Raylib_cs;
using Camera = PedalSprint.Engine.Rendering.Camera;

namespace PedalSprint.Engine.Raylib;

/// <summary>
/// Phone-viewer stereo: each eye is drawn into its own target from half the eye separation to either side, then
/// both are laid side by side through a barrel-distortion shader that the viewer's lenses undo.
/// </summary>
internal sealed unsafe class StereoCompositor : IDisposable
{
    private readonly Shader _distortion;
    private readonly int _aspectLoc;
    private readonly int _coefficientsLoc;
    private readonly RenderTexture2D[] _eyes = new RenderTexture2D[2];

    public StereoCompositor()
    {
        _distortion = Raylib_cs.Raylib.LoadShaderFromMemory(null, ShaderSource.DistortionFragment);
        _aspectLoc = Raylib_cs.Raylib.GetShaderLocation(_distortion, "aspect");
        _coefficientsLoc = Raylib_cs.Raylib.GetShaderLocation(_distortion, "coefficients");
    }

    /// <summary>Draws both eyes into their own targets; call before the outer target is begun.</summary>
    public void RenderEyes(Camera camera, Renderables scene, SceneRenderer renderer, ViewportRect viewport)
    {
        var eyeWidth = viewport.Width / 2;
        var eyeHeight = viewport.Height;
        if (eyeWidth <= 0 || eyeHeight <= 0)
        {
            return;
        }
        var rotation = camera.transform.rotation;
        for (var eye = 0; eye < 2; eye++)
        {
            EnsureEye(eye, eyeWidth, eyeHeight);
            Raylib_cs.Raylib.BeginTextureMode(_eyes[eye]);
            var position = ScreenProjection.EyePosition(camera, eye);
            renderer.Draw(camera, scene, position, rotation, new ViewportRect(0, 0, eyeWidth, eyeHeight), eyeWidth, eyeHeight);
            Raylib_cs.Raylib.EndTextureMode();
        }
    }

    /// <summary>Lays a picture (premultiplied, as canvas targets keep it) over the middle of both eyes before distortion.</summary>
    public void Overlay(Raylib_cs.Texture2D picture)
    {
        for (var eye = 0; eye < 2; eye++)
        {
            if (_eyes[eye].Id == 0)
            {
                return;
            }
            var size = new Vector2(_eyes[eye].Texture.Width, _eyes[eye].Texture.Height);
            var at = new Vector2(MathF.Round((size.X - picture.Width) / 2f), MathF.Round((size.Y - picture.Height) / 2f));
            Raylib_cs.Raylib.BeginTextureMode(_eyes[eye]);
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            var source = new Rectangle(0f, 0f, picture.Width, -picture.Height);
            Raylib_cs.Raylib.DrawTexturePro(picture, source, new Rectangle(at.X, at.Y, picture.Width, picture.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib_cs.Raylib.EndBlendMode();
            Raylib_cs.Raylib.EndTextureMode();
        }
    }

    /// <summary>Lays the two eyes, distorted, into the viewport of the current target.</summary>
    public void Composite(ViewportRect viewport)
    {
        var eyeWidth = viewport.Width / 2;
        if (eyeWidth <= 0 || viewport.Height <= 0 || _eyes[0].Id == 0)
        {
            return;
        }
        var aspect = eyeWidth / (float)viewport.Height;
        var coefficients = ScreenProjection.LensCoefficients;
        Raylib_cs.Raylib.SetShaderValue(_distortion, _aspectLoc, &aspect, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(_distortion, _coefficientsLoc, &coefficients, ShaderUniformDataType.Vec2);
        Raylib_cs.Raylib.BeginShaderMode(_distortion);
        for (var eye = 0; eye < 2; eye++)
        {
            var texture = _eyes[eye].Texture;
            // Targets are stored bottom row first: a negative height draws them upright.
            var source = new Rectangle(0f, 0f, texture.Width, -texture.Height);
            var dest = new Rectangle(viewport.X + eye * eyeWidth, viewport.Y, eyeWidth, viewport.Height);
            Raylib_cs.Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        Raylib_cs.Raylib.EndShaderMode();
    }

    private void EnsureEye(int eye, int width, int height)
    {
        if (_eyes[eye].Id != 0 && _eyes[eye].Texture.Width == width && _eyes[eye].Texture.Height == height)
        {
            return;
        }
        if (_eyes[eye].Id != 0)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(_eyes[eye]);
        }
        _eyes[eye] = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        Raylib_cs.Raylib.SetTextureFilter(_eyes[eye].Texture, TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        foreach (var eye in _eyes)
        {
            if (eye.Id != 0)
            {
                Raylib_cs.Raylib.UnloadRenderTexture(eye);
            }
        }
        Raylib_cs.Raylib.UnloadShader(_distortion);
    }
}
