using System.Numerics;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Rendering;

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

        XRSettings.LoadDeviceByName(XRSettings.Cardboard);
        XRSettings.enabled = true;
        camera!.Render();
        var stereo = WindowFixture.Read(target);

        foreach (var centre in new[] { 60, 180 })
        {
            Pixels.AssertNear(White, stereo.GetPixel(centre, 60), $"the centre of the eye at x={centre}");
        }
        foreach (var (x, y) in new[] { (2, 2), (117, 117), (122, 2), (237, 117), (119, 60), (121, 60) })
        {
            Pixels.AssertNear(Black, stereo.GetPixel(x, y), $"the warped-away edge at ({x}, {y})");
        }

        XRSettings.LoadDeviceByName("");
        camera.Render();
        var flat = WindowFixture.Read(target);
        Pixels.AssertNear(White, flat.GetPixel(2, 2), "the corner of a flat view");
        Pixels.AssertNear(White, flat.GetPixel(120, 60), "the middle of a flat view");
    }
}
