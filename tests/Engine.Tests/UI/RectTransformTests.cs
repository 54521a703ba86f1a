/*
 * Checks how anchors, pivot, offset and size become rectangles, with y pointing down from the
 * top-left corner. Elements are created under an 800 × 600 canvas or under one another, and two
 * results are compared: layoutRect, which leaves out local scale, and canvasRect, which includes
 * the scales of the element and its parent. The last test changes the canvas scale factor and the
 * screen size and reads the rectangles again without stepping the host.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.UI;

namespace PedalSprint.Engine.Tests.UI;

public sealed class RectTransformTests
{
    private readonly HeadlessHost _host = new(800, 600);
    private readonly Canvas _canvas = new GameObject("canvas").AddComponent<Canvas>();

    private RectTransform Element(Transform parent) => new GameObject("element", parent).AddComponent<RectTransform>();

    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rectangle in an 800 × 600 canvas (y down)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 350f, 250f, 100f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 50f, 30f, 10f, 20f, 50f, 30f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 50f, 30f, 740f, 560f, 50f, 30f)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 0f, 8f, 200f, 40f, 300f, 8f, 200f, 40f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 780f, 560f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 5f, -5f, -20f, -40f, 15f, 15f, 780f, 560f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, 0f, 40f, 0f, 10f, 800f, 40f)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0f, 1f, 0f, 0f, 10f, 60f, 200f, 240f, 410f, 60f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 100f, 400f, 300f, 100f, 100f)]
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY,
        float sizeX, float sizeY, float x, float y, float width, float height)
    {
        // Size is the anchor span times the parent size plus sizeDelta; the pivot lands at the
        // matching point between the anchors plus anchoredPosition. In the eighth row the width is
        // 0.5 × 800 + 10 = 410, x is 0.25 × 800 = 200, and y is 300 - 60 = 240 because the pivot
        // is at the bottom.
        var element = Element(_canvas.transform);
        element.anchorMin = new Vector2(minX, minY);
        element.anchorMax = new Vector2(maxX, maxY);
        element.pivot = new Vector2(pivotX, pivotY);
        element.anchoredPosition = new Vector2(posX, posY);
        element.sizeDelta = new Vector2(sizeX, sizeY);

        Assert.Equal(new Rect(x, y, width, height), element.layoutRect);
        // The two agree only because the element sits directly in the canvas and nothing is
        // scaled.
        Assert.Equal(element.layoutRect, element.canvasRect);
    }

    [Fact]
    public void Nested_element_follows_its_parent_and_scales_about_each_pivot()
    {
        var panel = Element(_canvas.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 100f));
        var corner = Element(panel.transform).Place(Vector2.Zero, new Vector2(50f, 50f));
        Assert.Equal(new Rect(300f, 250f, 50f, 50f), corner.canvasRect);

        // Doubling about the panel's centre (400, 300) moves its corner from (300, 250) to (200,
        // 200) and makes the 50-unit child 100 wide.
        panel.transform.localScale = new Vector3(2f, 2f, 1f);
        Assert.Equal(new Rect(300f, 250f, 50f, 50f), corner.layoutRect);
        Assert.Equal(new Rect(200f, 200f, 100f, 100f), corner.canvasRect);

        // The child's pivot is its top-left corner, so halving it keeps that corner in place.
        corner.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        Assert.Equal(new Rect(200f, 200f, 50f, 50f), corner.canvasRect);
    }

    [Fact]
    public void Stretch_fills_the_parent_less_its_insets()
    {
        // Insets run left, top, right, bottom: 800 - 10 - 30 = 760 wide and 600 - 20 - 40 = 540
        // high.
        var panel = Element(_canvas.transform).Stretch(10f, 20f, 30f, 40f);
        Assert.Equal(new Rect(10f, 20f, 760f, 540f), panel.layoutRect);
    }

    [Fact]
    public void Canvas_scale_factor_divides_the_screen_into_reference_units()
    {
        var scaler = _canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.scaleFactor = 2f;
        // Left at its defaults, an element is 100 × 100 and centred, here in an area of 400 × 300
        // units.
        var centre = Element(_canvas.transform);

        Assert.Equal(new Rect(0f, 0f, 400f, 300f), _canvas.canvasArea);
        Assert.Equal(new Rect(150f, 100f, 100f, 100f), centre.layoutRect);
        Assert.Equal(2f, _canvas.transform.localScale.X);
        Assert.Equal(2f, scaler.scaleFactor);
        Assert.Same(_canvas, centre.canvas);

        _host.World.Screen.Resize(1600, 600);
        Assert.Equal(new Rect(0f, 0f, 800f, 300f), _canvas.canvasArea);
        // Zero cannot divide the screen, so the canvas falls back to a factor of 1.
        scaler.scaleFactor = 0f;
        Assert.Equal(1f, _canvas.scaleFactor);
    }
}
