/*
 * Runs one real frame with two cameras on separate layers and checks the statistics kept for each.
 * The overhead camera draws only layer 3 into its own texture and the screen camera draws the
 * other layers, so each should report one box: 1 draw call and 12 triangles. A FrameDrawn handler
 * captures the screen during the frame for the pixel check.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Engine.Tests.Raylib;

[Collection(WindowCollection.Name)]
public sealed class FrameStatsTests(WindowFixture window)
{
    private const int Hidden = 3;

    [WindowFact]
    public void A_frame_reports_each_cameras_draws_and_leaves_no_trace_of_readying_targets()
    {
        Camera? overhead = null;
        Camera? screen = null;
        Mesh? behind = null;
        window.Build(() =>
        {
            overhead = TestScene.Overhead(new RenderTexture(32, 32), 10f, Color.black);
            overhead.cullingMask = 1 << Hidden;
            TestScene.Solid(Meshes.Box(2f, 2f, 2f), Color.red, Vector3.Zero, Hidden);

            screen = new GameObject("Screen").AddComponent<Camera>();
            screen.transform.position = new Vector3(0f, 0f, -20f);
            screen.drawSky = false;
            screen.backgroundColor = Color.blue;
            screen.cullingMask = ~(1 << Hidden);
            TestScene.Solid(Meshes.Box(2f, 2f, 2f), Color.green, Vector3.Zero);
            // The screen camera stands at z = -20 looking along +Z, so this box at z = -40 is
            // behind it and must not count as drawn.
            behind = TestScene.Solid(Meshes.Box(2f, 2f, 2f), Color.green, new Vector3(0f, 0f, -40f)).mesh;
        });
        var host = window.Window;
        Texture2D? picture = null;
        void Capture() => picture = host.Renderer.CaptureScreen();
        host.FrameDrawn += Capture;
        try
        {
            host.RunFrame();
        }
        finally
        {
            // The window outlives this test, so a handler left attached would go on capturing in
            // later ones.
            host.FrameDrawn -= Capture;
        }

        var stats = host.Renderer.CameraStats.ToArray();
        Assert.Equal([overhead!, screen!], stats.Select(s => s.Camera));
        Assert.All(stats, s => Assert.Equal((1, 12L), (s.DrawCalls, s.Triangles)));
        Pixels.AssertNear(new Color32(0, 0, 255), picture!.GetPixel(0, 0), "the corner where each target is sampled before the view is drawn");
        // The handle shows that the mesh was readied although neither camera drew it.
        Assert.NotNull(behind!.NativeHandle);
    }
}
