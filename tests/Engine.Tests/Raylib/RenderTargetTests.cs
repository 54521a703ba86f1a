/*
 * Renders small scenes into off-screen textures and checks single pixels for orientation, culling,
 * viewports and clipping. Each test creates its objects inside window.Build, calls Render on the
 * camera or canvas directly, and reads the target back with WindowFixture.Read. Pixel (0, 0) is
 * the top-left corner throughout. Where a test renders twice the order matters, because the second
 * render draws over the first or shows its result.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;

namespace PedalSprint.Engine.Tests.Raylib;

[Collection(WindowCollection.Name)]
public sealed class RenderTargetTests(WindowFixture window)
{
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Green = new(0, 255, 0);
    private static readonly Color32 Blue = new(0, 0, 255);
    private static readonly Color32 Black = new(0, 0, 0);

    [WindowFact]
    public void Canvas_drawn_into_a_target_reads_back_the_right_way_up()
    {
        var target = new RenderTexture(64, 48);
        Canvas? canvas = null;
        window.Build(() =>
        {
            canvas = TestScene.Canvas(target, Color.blue);
            // The panel covers columns 0 to 15 and rows 0 to 11, so only one corner is red and a
            // flip on either axis would move it.
            TestScene.Panel(canvas.transform, Color.red).rectTransform.Place(Vector2.Zero, new Vector2(16f, 12f));
        });

        canvas!.Render();
        var picture = WindowFixture.Read(target);

        Pixels.AssertNear(Red, picture.GetPixel(3, 3), "the top-left corner");
        Pixels.AssertNear(Blue, picture.GetPixel(60, 3), "the top-right corner");
        Pixels.AssertNear(Blue, picture.GetPixel(3, 44), "the bottom-left corner");
        Pixels.AssertNear(Blue, picture.GetPixel(60, 44), "the bottom-right corner");

        // A block copied from an offset lands at the offset asked for, and nothing outside the source is invented.
        var block = new Texture2D(16, 8);
        block.Fill(new Color32(9, 9, 9));
        // ReadPixels takes its source from the active target. That is static state, so it is set
        // back to null afterwards.
        RenderTexture.active = target;
        block.ReadPixels(0, 0, 8, 8, 0, 0);
        // Only the first 4 by 4 pixels of this source block lie inside the 64 by 48 target. Block
        // pixel (9, 1) comes from (61, 45), which is blue; (13, 6) would come from (65, 50),
        // beyond both edges.
        block.ReadPixels(60, 44, 8, 8, 8, 0);
        RenderTexture.active = null;
        Pixels.AssertNear(Red, block.GetPixel(2, 2), "the block from the red corner");
        Pixels.AssertNear(Blue, block.GetPixel(9, 1), "the block from the blue corner");
        Pixels.AssertNear(new Color32(9, 9, 9), block.GetPixel(13, 6), "a pixel whose source lies outside the target");
    }

    [WindowFact]
    public void Overhead_camera_sees_the_engine_axes_the_right_way_round()
    {
        var target = new RenderTexture(80, 80);
        Camera? camera = null;
        window.Build(() =>
        {
            camera = TestScene.Overhead(target, 10f, Color.black);
            // -X/+Z is the top-left from above; +X/-Z the bottom-right.
            TestScene.Solid(Meshes.Plane(8f, 8f), Color.red, new Vector3(-5f, 0f, 5f));
            // The planes lie in opposite quarters, red at x -9 to -1 and z 1 to 9, so a view
            // mirrored on one axis would colour the two quarters expected to be black.
            TestScene.Solid(Meshes.Plane(8f, 8f), Color.green, new Vector3(5f, 0f, -5f));
        });

        camera!.Render();
        var picture = WindowFixture.Read(target);

        Pixels.AssertNear(Red, picture.GetPixel(20, 20), "the top-left quarter");
        Pixels.AssertNear(Green, picture.GetPixel(60, 60), "the bottom-right quarter");
        Pixels.AssertNear(Black, picture.GetPixel(60, 20), "the top-right quarter");
        Pixels.AssertNear(Black, picture.GetPixel(20, 60), "the bottom-left quarter");
    }

    [WindowFact]
    public void A_surface_seen_from_behind_is_culled_and_what_lies_beyond_shows()
    {
        var target = new RenderTexture(40, 40);
        Camera? below = null;
        window.Build(() =>
        {
            below = TestScene.Overhead(target, 10f, Color.black);
            below.transform.position = new Vector3(0f, -10f, 0f);
            // Looks straight up, with +Z as the top of the picture; +Y cannot serve as the up
            // vector because it is the view direction itself.
            below.transform.rotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
            TestScene.Solid(Meshes.Plane(40f, 40f), Color.red, Vector3.Zero);
            // The box spans y 3 to 7, beyond the plane as seen from below, so a plane drawn from
            // its back would hide it.
            TestScene.Solid(Meshes.Box(new Vector3(4f, 4f, 4f)), Color.green, new Vector3(0f, 5f, 0f));
        });

        below!.Render();
        var picture = WindowFixture.Read(target);

        Pixels.AssertNear(Black, picture.GetPixel(3, 3), "the upward-facing plane seen from below");
        Pixels.AssertNear(Green, picture.GetPixel(20, 20), "the box's bottom face, seen through the plane's back");
    }

    [WindowFact]
    public void Camera_skips_objects_on_layers_outside_its_culling_mask()
    {
        var target = new RenderTexture(40, 40);
        Camera? camera = null;
        window.Build(() =>
        {
            camera = TestScene.Overhead(target, 10f, Color.black);
            // Clears bit 3 and leaves the other layers visible, so the plane on layer 4 is still
            // drawn.
            camera.cullingMask = ~(1 << 3);
            TestScene.Solid(Meshes.Plane(8f, 8f), Color.red, new Vector3(-5f, 0f, 0f), layer: 3);
            TestScene.Solid(Meshes.Plane(8f, 8f), Color.green, new Vector3(5f, 0f, 0f), layer: 4);
        });

        camera!.Render();
        var picture = WindowFixture.Read(target);

        Pixels.AssertNear(Black, picture.GetPixel(10, 20), "the object on the hidden layer");
        Pixels.AssertNear(Green, picture.GetPixel(30, 20), "the object on a seen layer");
    }

    /// <summary>
    /// The rectangle is x, y, width and height as fractions of the target, with y measured from the
    /// top: (0, 0.5, 1, 0.5) covers rows 20 to 39, so (20, 35) is inside and (20, 5) outside.
    /// </summary>
    [WindowTheory]
    [InlineData(0f, 0f, 1f, 0.5f, 20, 5, 20, 35)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 20, 35, 20, 5)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 35, 20, 5, 20)]
    public void Camera_draws_only_inside_its_viewport_rectangle(float x, float y, float w, float h, int insideX, int insideY, int outsideX, int outsideY)
    {
        var target = new RenderTexture(40, 40);
        Camera? back = null;
        Camera? part = null;
        window.Build(() =>
        {
            back = TestScene.Overhead(target, 10f, Color.red);
            part = TestScene.Overhead(target, 10f, Color.blue);
            part.rect = new Vector4(x, y, w, h);
        });

        // The red camera fills the whole target first. The blue one must then clear only its own
        // rectangle, or the outside pixel would turn blue too.
        back!.Render();
        part!.Render();
        var picture = WindowFixture.Read(target);

        Pixels.AssertNear(Blue, picture.GetPixel(insideX, insideY), "inside the viewport");
        Pixels.AssertNear(Red, picture.GetPixel(outsideX, outsideY), "outside the viewport");
    }

    [WindowFact]
    public void Image_shows_a_render_target_upright()
    {
        var source = new RenderTexture(32, 32);
        var target = new RenderTexture(32, 32);
        Canvas? inner = null;
        Canvas? outer = null;
        window.Build(() =>
        {
            inner = TestScene.Canvas(source, Color.blue);
            TestScene.Panel(inner.transform, Color.red).rectTransform.Place(Vector2.Zero, new Vector2(16f, 8f));
            outer = TestScene.Canvas(target, Color.black);
            var shown = TestScene.Panel(outer.transform, Color.white);
            shown.texture = source;
            shown.rectTransform.Stretch();
        });

        // The inner canvas has to be rendered first, because the outer one shows what the source
        // holds at that moment.
        inner!.Render();
        outer!.Render();
        var picture = WindowFixture.Read(target);

        Pixels.AssertNear(Red, picture.GetPixel(4, 2), "the shown target's top-left");
        // Red fills rows 0 to 7 of 32, so an upside-down copy would put red at row 28.
        Pixels.AssertNear(Blue, picture.GetPixel(4, 28), "the shown target's bottom-left");
    }

    [WindowFact]
    public void Scroll_view_clips_its_content_and_groups_fade_their_elements()
    {
        var target = new RenderTexture(60, 60);
        Canvas? canvas = null;
        window.Build(() =>
        {
            canvas = TestScene.Canvas(target, Color.black);
            var viewport = TestScene.Panel(canvas.transform, Color.black, "Viewport");
            viewport.rectTransform.Place(Vector2.Zero, new Vector2(60f, 20f));
            viewport.gameObject.AddComponent<ScrollRect>();
            // The content is 50 rows tall in a viewport of 20, so row 35 would be red if nothing
            // clipped it.
            TestScene.Panel(viewport.transform, Color.red, "Content").rectTransform.Place(Vector2.Zero, new Vector2(60f, 50f));

            var faded = TestScene.Panel(canvas.transform, Color.green, "Faded");
            faded.rectTransform.Place(new Vector2(0f, 1f), new Vector2(60f, 10f));
            // The green panel is ten rows high at the bottom edge, rows 50 to 59; at alpha 0 the
            // black background must show at row 55.
            faded.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        });

        canvas!.Render();
        var picture = WindowFixture.Read(target);

        Pixels.AssertNear(Red, picture.GetPixel(30, 10), "content inside the scroll view");
        Pixels.AssertNear(Black, picture.GetPixel(30, 35), "content below the scroll view");
        Pixels.AssertNear(Black, picture.GetPixel(30, 55), "an element whose group is fully faded");
    }
}
