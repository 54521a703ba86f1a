/*
 * Draws small scenes into off-screen targets and checks single pixels of the result. Each test
 * builds its scene through the shared window fixture, renders it with the canvas or camera it kept
 * from the build, then reads the target back as a picture. The pixel positions are worked out by
 * hand from the target's size and the scene's scale, so changing either means working them out
 * again.
 */
using System.Numerics;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;

namespace PedalSprint.Engine.Tests.Raylib;

[Collection(WindowCollection.Name)]
public sealed class ChartAndSeeThroughTests(WindowFixture window)
{
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Black = new(0, 0, 0);

    [WindowFact]
    public void A_line_chart_draws_its_points_from_the_bottom_left_over_its_grid()
    {
        var target = new RenderTexture(200, 100);
        Canvas? canvas = null;
        window.Build(() =>
        {
            canvas = TestScene.Canvas(target, Color.black);
            var chart = new Engine.Core.GameObject("Chart", canvas.transform).AddComponent<LineChart>();
            chart.rectTransform.Stretch();
            chart.color = Color.red;
            chart.lineWidth = 3f;
            chart.gridColor = Color.white;
            (chart.xMin, chart.xMax, chart.yMin, chart.yMax) = (0f, 10f, 0f, 10f);
            // On this 200 by 100 target one unit is 20 pixels across and 10 up, so the points fall
            // at (0,100), (100,50) and (200,50). The grid mark at 2 is row 80, well clear of the
            // level part at row 50.
            chart.SetPoints([new Vector2(0f, 0f), new Vector2(5f, 5f), new Vector2(10f, 5f)]);
            chart.SetGrid([], [2f]);
        });

        canvas!.Render();
        var picture = WindowFixture.Read(target);

        Pixels.AssertNear(Red, picture.GetPixel(50, 75), "a quarter along the rising line");
        Pixels.AssertNear(Red, picture.GetPixel(160, 50), "the level part, half way up");
        Pixels.AssertNear(Black, picture.GetPixel(50, 25), "above the line");
        Pixels.AssertNear(new Color32(255, 255, 255), picture.GetPixel(180, 80), "the grid line at 2 of 10");
    }

    [WindowFact]
    public void A_see_through_mesh_shows_what_is_behind_it_whatever_the_order_they_were_made_in()
    {
        var target = new RenderTexture(64, 64);
        Camera? camera = null;
        window.Build(() =>
        {
            camera = TestScene.Overhead(target, 10f, Color.black);
            // the see-through one is made first and nearer the camera: drawn first, it would hide the other from the depth test
            TestScene.Solid(Meshes.Box(8f, 1f, 8f), Color.red.WithAlpha(0.5f), new Vector3(0f, 2f, 0f));
            TestScene.Solid(Meshes.Box(20f, 1f, 20f), Color.blue, Vector3.Zero);
        });

        camera!.Render();
        var picture = WindowFixture.Read(target);

        // The view is 20 units high on 64 pixels, so the red box reaches about 13 pixels from the
        // middle. Pixel (32,32) sees both boxes and (4,4) just the blue one.
        Pixels.AssertNear(new Color32(128, 0, 128), picture.GetPixel(32, 32), "red over blue, half and half", tolerance: 20);
        Pixels.AssertNear(new Color32(0, 0, 255), picture.GetPixel(4, 4), "the blue beside it");
    }
}
