/*
 * Runs one frame of the shared window with a screenshot path set, decodes the PNG it writes and
 * checks the size and two opposite corners. Only the top-left corner of the scene is green, so a
 * flipped or mirrored picture fails. The temporary folder belongs to the test instance and goes
 * with it in Dispose.
 */
using System.Numerics;
using PedalSprint.Engine.Rendering;
using StbImageSharp;

namespace PedalSprint.Engine.Tests.Raylib;

[Collection(WindowCollection.Name)]
public sealed class ScreenshotTests(WindowFixture window) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pedalsprint-shot").FullName;

    [WindowFact]
    public void Screenshot_is_a_decodable_png_of_the_frame_the_right_way_up()
    {
        window.Build(() =>
        {
            var canvas = TestScene.Canvas(null, Color.black);
            TestScene.Panel(canvas.transform, Color.green).rectTransform.Place(Vector2.Zero, new Vector2(100f, 50f));
        });
        var path = Path.Combine(_folder, "frame.png");
        var host = window.Window;
        host.ScreenshotPath = path;

        var goesOn = host.RunFrame(lastFrame: true);
        // The window outlives this test, so the path is cleared before an assertion can throw and
        // leave it set for later frames.
        host.ScreenshotPath = null;

        Assert.False(goesOn, "a frame marked last should end the run");
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(host.World.Screen.width, image.Width);
        Assert.Equal(host.World.Screen.height, image.Height);
        Pixels.AssertNear(new Color32(0, 255, 0), Pixel(image, 10, 10), "the top-left corner");
        Pixels.AssertNear(new Color32(0, 0, 0), Pixel(image, image.Width - 10, image.Height - 10), "the bottom-right corner");
    }

    private static Color32 Pixel(ImageResult image, int x, int y)
    {
        // Four bytes per pixel, rows top first: in an image 200 px wide, (10, 10) starts at byte
        // (10 * 200 + 10) * 4 = 8040.
        var i = (y * image.Width + x) * 4;
        return new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
