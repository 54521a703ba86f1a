/*
 * Renders a stereo camera with the viewer device loaded, then again after switching back to a flat
 * view, and compares pixels at chosen points. One test draws the camera into an off-screen target;
 * the other takes whole window frames through Screenshot, so that the screen overlay is included.
 * The plane in both scenes is far larger than the view, so black areas come from the stereo pass
 * and not from the edge of the scene.
 */
using System.Numerics;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using StbImageSharp;

namespace PedalSprint.Engine.Tests.Raylib;

[Collection(WindowCollection.Name)]
public sealed class StereoTests(WindowFixture window)
{
    private static readonly Color32 White = new(255, 255, 255);
    private static readonly Color32 Black = new(0, 0, 0);

    [WindowFact]
    public void Viewer_device_draws_two_distorted_halves_side_by_side()
    {
        var target = new RenderTexture(240, 120);
        Camera? camera = null;
        window.Build(() =>
        {
            camera = TestScene.Overhead(target, 10f, Color.black);
            camera.stereo = true;
            TestScene.Solid(Meshes.Plane(200f, 200f), Color.white, Vector3.Zero);
        });

        // The device is chosen after Build, because Build calls XRSettings.Reset and would undo an
        // earlier choice.
        XRSettings.LoadDeviceByName(XRSettings.Cardboard);
        XRSettings.enabled = true;
        camera!.Render();
        var stereo = WindowFixture.Read(target);

        // The target is 240 px wide, so each eye gets 120 px and the eye centres fall at x = 60
        // and x = 180.
        foreach (var centre in new[] { 60, 180 })
        {
            Pixels.AssertNear(White, stereo.GetPixel(centre, 60), $"the centre of the eye at x={centre}");
        }
        // The first four points are opposite corners of the left half (x 0 to 119) and of the
        // right half (x 120 to 239); the last two lie on either side of the seam at mid-height.
        foreach (var (x, y) in new[] { (2, 2), (117, 117), (122, 2), (237, 117), (119, 60), (121, 60) })
        {
            Pixels.AssertNear(Black, stereo.GetPixel(x, y), $"the warped-away edge at ({x}, {y})");
        }

        XRSettings.LoadDeviceByName("");
        // The camera's stereo flag is still true here, so the flat picture must come from the
        // device change alone.
        camera.Render();
        var flat = WindowFixture.Read(target);
        Pixels.AssertNear(White, flat.GetPixel(2, 2), "the corner of a flat view");
        Pixels.AssertNear(White, flat.GetPixel(120, 60), "the middle of a flat view");
    }

    [WindowFact]
    public void In_the_viewer_the_screen_overlay_sits_inside_each_eye_and_never_crosses_the_middle()
    {
        window.Build(() =>
        {
            TestScene.Overhead(null, 10f, Color.black).stereo = true;
            TestScene.Solid(Meshes.Plane(200f, 200f), new Color(0.1f, 0.3f, 0.1f), Vector3.Zero);
            var canvas = TestScene.Canvas(null, new Color(0f, 0f, 0f, 0f));
            // a bar across the whole screen, as a HUD's top row would be
            TestScene.Panel(canvas.transform, new Color(1f, 0f, 1f)).rectTransform.Stretch();
        });
        // The plane's colour is about (26, 77, 26) and fails on red and blue, so only overlay
        // pixels pass.
        static bool Magenta(Color32 p) => p.r > 180 && p.g < 90 && p.b > 180;

        XRSettings.LoadDeviceByName(XRSettings.Cardboard);
        XRSettings.enabled = true;
        var stereo = Screenshot();
        var middle = stereo.width / 2;
        for (var x = middle - 4; x <= middle + 4; x++)
        {
            for (var y = 0; y < stereo.height; y++)
            {
                Assert.False(Magenta(stereo.GetPixel(x, y)), $"the overlay should not reach the middle, at ({x}, {y})");
            }
        }
        foreach (var centre in new[] { stereo.width / 4, stereo.width * 3 / 4 })
        {
            Assert.True(Magenta(stereo.GetPixel(centre, stereo.height / 2)), $"each eye should carry the overlay, at x={centre}");
        }
        Assert.False(Magenta(stereo.GetPixel(stereo.width / 4, 2)), "the overlay should stay off the lens's rim");

        XRSettings.LoadDeviceByName("");
        Assert.True(Magenta(Screenshot().GetPixel(middle, 2)), "the flat overlay covers the whole screen");
    }

    /// <summary>
    /// Runs one frame and returns the screen as a texture. It may be called repeatedly: a frame
    /// marked last makes RunFrame return false, yet the host can still run another. The unique file
    /// name keeps calls apart, and the file is deleted even if decoding fails.
    /// </summary>
    private Texture2D Screenshot()
    {
        var path = Path.Combine(Path.GetTempPath(), $"pedalsprint-stereo-{Guid.NewGuid():N}.png");
        var host = window.Window;
        host.ScreenshotPath = path;
        host.RunFrame(lastFrame: true);
        host.ScreenshotPath = null;
        try
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            var picture = new Texture2D(image.Width, image.Height);
            for (var i = 0; i < image.Width * image.Height; i++)
            {
                picture.Pixels[i] = new Color32(image.Data[i * 4], image.Data[i * 4 + 1], image.Data[i * 4 + 2]);
            }
            return picture;
        }
        finally
        {
            File.Delete(path);
        }
    }
}
