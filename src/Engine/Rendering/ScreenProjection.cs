using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;

namespace PedalSprint.Engine.Rendering;

/// <summary>
/// A camera's view and projection as the renderer draws with them, and where a world point lands on the picture:
/// flat, or in each eye of the phone viewer after the lens distortion. The engine's left-handed space is mirrored
/// along Z into OpenGL's right-handed one in the view matrix.
/// </summary>
public static class ScreenProjection
{
    /// <summary>The viewer's barrel distortion: r² and r⁴ terms, r measured to the eye's corner.</summary>
    public static readonly Vector2 LensCoefficients = new(0.22f, 0.24f);

    private static readonly Matrix4x4 s_mirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>The camera is drawn once per eye: a stereo rig with the viewer on.</summary>
    public static bool DrawsStereo(Camera camera) =>
        camera.stereo && XRSettings.enabled && XRSettings.loadedDeviceName == XRSettings.Cardboard;

    /// <summary>The camera's clip planes, kept apart and in front of the eye whatever it was set to.</summary>
    public static (float Near, float Far) ClipRange(Camera camera)
    {
        var near = MathF.Max(camera.nearClipPlane, 1e-4f);
        return (near, MathF.Max(camera.farClipPlane, near * 2f));
    }

    /// <summary>Where an eye of a stereo rig sits: 0 the left, 1 the right, half the separation from the middle.</summary>
    public static Vector3 EyePosition(Camera camera, int eye)
    {
        var offset = camera.transform.right * (camera.stereoSeparation * 0.5f);
        return camera.transform.position + (eye == 0 ? -offset : offset);
    }

    /// <summary>World to OpenGL eye space, for row vectors (transpose it for raylib).</summary>
    public static Matrix4x4 View(Vector3 eyePosition, Quaternion eyeRotation)
    {
        var eye = Matrix4x4.CreateFromQuaternion(eyeRotation) * Matrix4x4.CreateTranslation(eyePosition);
        Matrix4x4.Invert(eye, out var worldToEye);
        return worldToEye * s_mirrorZ;
    }

    /// <summary>An OpenGL projection, in raylib's matrix layout (the matrix written row by row, for column vectors).</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect)
    {
        var (near, far) = ClipRange(camera);
        if (camera.orthographic)
        {
            var top = camera.orthographicSize;
            var right = top * aspect;
            return new Matrix4x4(
                1f / right, 0f, 0f, 0f,
                0f, 1f / top, 0f, 0f,
                0f, 0f, -2f / (far - near), -(far + near) / (far - near),
                0f, 0f, 0f, 1f);
        }
        var f = 1f / MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), 2f * far * near / (near - far),
            0f, 0f, -1f, 0f);
    }

    /// <summary>
    /// Where <paramref name="world"/> lands on a picture <paramref name="width"/> × <paramref name="height"/> pixels
    /// (from its top-left) the camera is drawn into, seen from <paramref name="eye"/> (null: the flat view, 0 or 1: that
    /// eye of the side-by-side viewer picture); null when the point is behind the eye or warped off the lens.
    /// </summary>
    public static Vector2? WorldToScreen(Camera camera, Vector3 world, int width, int height, int? eye = null)
    {
        var view = ViewportRect.Of(camera.rect, width, height);
        if (eye is not { } side)
        {
            return ToNdc(camera, camera.transform.position, world, view.Width / (float)view.Height) is { } ndc
                ? new Vector2(view.X + (ndc.X + 1f) * 0.5f * view.Width, view.Y + (1f - ndc.Y) * 0.5f * view.Height)
                : null;
        }
        // the eyes split the view as the stereo compositor does, in whole pixels
        var eyeWidth = view.Width / 2;
        var aspect = eyeWidth / (float)view.Height;
        if (ToNdc(camera, EyePosition(camera, side), world, aspect) is not { } source || Undistort(source, aspect) is not { } shown)
        {
            return null;
        }
        return new Vector2(view.X + side * eyeWidth + (shown.X + 1f) * 0.5f * eyeWidth, view.Y + (1f - shown.Y) * 0.5f * view.Height);
    }

    private static Vector2? ToNdc(Camera camera, Vector3 eyePosition, Vector3 world, float aspect)
    {
        var seen = Vector4.Transform(new Vector4(world, 1f), View(eyePosition, camera.transform.rotation));
        var clip = Vector4.Transform(seen, Matrix4x4.Transpose(Projection(camera, aspect)));
        if (clip.W <= 1e-6f)
        {
            return null;
        }
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

    /// <summary>
    /// The lens shader shows at each point of an eye the picture at its warped place; this finds the point showing
    /// <paramref name="source"/> (both from −1 to 1 across the eye), by halving along its ray, as the warp only grows.
    /// </summary>
    private static Vector2? Undistort(Vector2 source, float aspect)
    {
        var target = new Vector2(source.X * aspect, source.Y);
        var length = target.Length();
        var corner = 1f + aspect * aspect;
        var (low, high) = (0f, length);
        for (var i = 0; i < 40; i++)
        {
            var r = (low + high) * 0.5f;
            var r2 = r * r / corner;
            if (r * (1f + LensCoefficients.X * r2 + LensCoefficients.Y * r2 * r2) < length)
            {
                low = r;
            }
            else
            {
                high = r;
            }
        }
        var shown = length > 0f ? target * (low / length) : Vector2.Zero;
        shown.X /= aspect;
        return MathF.Abs(source.X) > 1f || MathF.Abs(source.Y) > 1f || MathF.Abs(shown.X) > 1f || MathF.Abs(shown.Y) > 1f ? null : shown;
    }
}
