/*
 * Checks ScreenProjection.WorldToScreen in two independent ways. The first test compares it with
 * hand-worked points and with raylib's own projection. The second draws a small red cube, finds
 * the middle of its pixels and compares that with the projected point, for a full picture, a
 * picture filling part of the target and a stereo pair. Both share one tilted, off-origin eye, so
 * a mistake in position or rotation can't cancel out.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Rendering;
using RaylibCamera = Raylib_cs.Camera3D;

namespace PedalSprint.Engine.Tests.Raylib;

[Collection(WindowCollection.Name)]
public sealed class ScreenProjectionTests(WindowFixture window)
{
    private static readonly Vector3 Eye = new(2f, 1.5f, -3f);
    private static readonly Quaternion Look = MathUtil.FromEuler(12f, 25f, 0f);

    /// <summary>
    /// Flips Z to go between the engine's left-handed space and raylib's right-handed one.
    /// Positions and directions are flipped alike, so the picture itself stays the same.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    [WindowFact]
    public void A_point_lands_where_raylib_and_a_hand_worked_view_put_it()
    {
        Camera? eye = null;
        window.Build(() => eye = new GameObject("Eye").AddComponent<Camera>());
        var camera = eye!;
        // At 90 degrees the half picture spans exactly the distance ahead. One unit right at
        // distance 2 is half of the 50 pixel half width, so x is 50 + 25 = 75; one unit up gives y
        // 50 - 25 = 25. A point behind the eye has no place on the screen and gives null.
        camera.fieldOfView = 90f;
        // straight ahead along +Z: x and y over the distance, across half the picture each
        Assert.Equal(new Vector2(75f, 50f), ScreenProjection.WorldToScreen(camera, new Vector3(1f, 0f, 2f), 100, 100));
        Assert.Equal(new Vector2(50f, 25f), ScreenProjection.WorldToScreen(camera, new Vector3(0f, 1f, 2f), 100, 100));
        Assert.Null(ScreenProjection.WorldToScreen(camera, new Vector3(0f, 0f, -2f), 100, 100));

        camera.fieldOfView = 50f;
        camera.transform.position = Eye;
        camera.transform.rotation = Look;
        // raylib's space is right-handed: the same view with Z mirrored
        var theirs = new RaylibCamera(Mirror(Eye), Mirror(Eye + camera.transform.forward), Mirror(camera.transform.up), 50f, Raylib_cs.CameraProjection.Perspective);
        foreach (var world in new[] { new Vector3(3f, 1f, 6f), new Vector3(-1f, 0f, 9f), new Vector3(6f, 4f, 2f) })
        {
            var expected = Raylib_cs.Raylib.GetWorldToScreenEx(Mirror(world), theirs, 320, 180);
            var ours = ScreenProjection.WorldToScreen(camera, world, 320, 180);
            Assert.True(ours is { } p && Vector2.Distance(p, expected) < 0.01f, $"{world}: ours {ours}, raylib's {expected}");
        }
    }

    [WindowTheory]
    [InlineData(false, 0f, 1f)]
    [InlineData(false, 0.25f, 0.75f)]
    [InlineData(true, 0f, 1f)]
    public void A_drawn_cube_shows_where_its_centre_is_projected(bool stereo, float left, float width)
    {
        var target = new RenderTexture(320, 180);
        Camera? camera = null;
        MeshRenderer? cube = null;
        window.Build(() =>
        {
            camera = new GameObject("Eye").AddComponent<Camera>();
            camera.transform.position = Eye;
            camera.transform.rotation = Look;
            camera.fieldOfView = 50f;
            camera.drawSky = false;
            camera.backgroundColor = Color.black;
            camera.targetTexture = target;
            // The rect is in fractions of the target: a left of 0.25 and a width of 0.75 on 320
            // pixels cover columns 80 to 319.
            camera.rect = new Vector4(left, 0f, width, 1f);
            camera.stereo = stereo;
            camera.stereoSeparation = 0.5f;
            cube = TestScene.Solid(Meshes.Box(0.25f, 0.25f, 0.25f), Color.red, Vector3.Zero);
        });
        // Has to come after the build, because the fixture's Build resets XRSettings.
        XRSettings.LoadDeviceByName(stereo ? XRSettings.Cardboard : "");
        XRSettings.enabled = stereo;

        var ahead = camera!.transform.forward;
        var right = camera.transform.right;
        var up = camera.transform.up;
        // the middle, towards corners, and off to the side where the lens bends most
        foreach (var (across, high) in new[] { (0f, 0f), (1.6f, 0.9f), (-1.8f, -1.1f), (2.2f, -0.4f) })
        {
            // Placed along the camera's own axes, 8 units ahead, so the offsets mean the same on
            // the picture whatever way the eye looks.
            var world = Eye + ahead * 8f + right * across + up * high;
            cube!.transform.position = world;
            camera.Render();
            var picture = WindowFixture.Read(target);
            // Without stereo there is one view, asked for with a null eye. With stereo the width
            // is shared: 320 pixels make 160 for each eye, and eye 1 starts at column 160.
            int?[] eyes = stereo ? [0, 1] : [null];
            var eyeWidth = (int)MathF.Round(width * 320) / (eyes.Length);
            for (var e = 0; e < eyes.Length; e++)
            {
                var from = (int)MathF.Round(left * 320) + e * eyeWidth;
                var drawn = RedCentre(picture, from, from + eyeWidth);
                var projected = ScreenProjection.WorldToScreen(camera, world, 320, 180, eyes[e]);
                // A cube that wasn't drawn or a point that wasn't projected is null and fails here
                // too. The 1.5 pixels allow for the cube being a few pixels wide and its edges
                // falling on whole pixels.
                Assert.True(drawn is { } d && projected is { } p && Vector2.Distance(d, p) < 1.5f,
                    $"{(across, high)} eye {eyes[e]}: drawn at {drawn}, projected to {projected}");
            }
        }
    }

    /// <summary>The middle of the red pixels between two columns (pixel centres at +0.5).</summary>
    private static Vector2? RedCentre(Texture2D picture, int fromX, int toX)
    {
        var (sum, count) = (Vector2.Zero, 0);
        for (var y = 0; y < picture.height; y++)
        {
            for (var x = fromX; x < toX; x++)
            {
                // The thresholds leave room for shading at the edges while keeping the black
                // background out.
                if (picture.GetPixel(x, y) is { r: > 128, g: < 64, b: < 64 })
                {
                    sum += new Vector2(x + 0.5f, y + 0.5f);
                    count++;
                }
            }
        }
        // With no red pixel there is no middle, so null is returned instead of dividing by zero.
        return count > 0 ? sum / count : null;
    }
}
