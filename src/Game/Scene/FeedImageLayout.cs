/*
 * Builds the object tree that renders a ride's feed picture and hands its parts to a
 * FeedImageCreatorCtrl, which MainScene.Build then keeps on the scene controller. A camera views
 * the route, while a canvas lays a shade, titles, a medal and five figure tiles over that view.
 * Both draw into one render texture, which the creator also holds. The place and the five figures
 * start blank, and the creator receives their labels as fields. Each call to Create makes a new
 * texture and a new tree.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.Scene;

/// <summary>The feed-picture renderer: a camera and a result canvas drawing into one 750 × 530 target.</summary>
public static class FeedImageLayout
{
    private const float TileWidth = 132f;
    private const float TileGap = 10f;
    /// <summary>
    /// Distance along the route at which the camera stands. It has to stay below
    /// RaceWorld.TestFinishDistance, or the camera would look back along the course.
    /// </summary>
    private const float PhotoFrom = 95f;

    private static readonly Color Caption = new(0.8f, 0.84f, 0.9f);
    private static readonly Color Night = new(0.06f, 0.08f, 0.14f);

    /// <summary>A tall strip of the night colour, nearly clear at the top and nearly solid at the bottom.</summary>
    private static Texture2D CreateShade()
    {
        // a row for every two pixels, unfiltered: filtering would blend the strip's two ends at its edges
        const int height = 265;
        var strip = new Texture2D(1, height) { bilinear = false };
        for (var y = 0; y < height; y++)
        {
            // Dividing by height - 1 makes t exactly 1 in the last row. Squaring it holds the
            // darkening back: alpha is 0.3 in row 0, about 0.46 in row 132 and 0.95 in row 264.
            var t = y / (height - 1f);
            strip.SetPixel(0, y, new Color(Night.r, Night.g, Night.b, 0.3f + 0.65f * t * t).ToColor32());
        }
        strip.Apply();
        return strip;
    }

    public static FeedImageCreatorCtrl Create()
    {
        var target = new RenderTexture(__Config.FEED_IMG_WIDTH, __Config.FEED_IMG_HEIGHT);
        var root = new GameObject("FeedImageCreator");
        var creator = root.AddComponent<FeedImageCreatorCtrl>();
        creator.renderTexture = target;

        var cameraObject = new GameObject("FeedCamera", root.transform);
        // a rider's-eye photo down the first straight, towards the test finish's arch
        var route = RaceWorld.CreateRoute();
        cameraObject.transform.position = route.PointAt(PhotoFrom) + new Vector3(0f, 1.8f, 0f);
        // The position is set before this call because the aim depends on where the camera stands.
        // Both points are raised above the route, the target a little more, so the view tilts
        // slightly upwards on level ground.
        cameraObject.transform.LookAt(route.PointAt(RaceWorld.TestFinishDistance) + new Vector3(0f, 2.5f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.targetTexture = target;
        camera.cullingMask = RaceTemplates.RaceView;
        creator.Camera = camera;

        var canvasObject = new GameObject("FeedCanvas", root.transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.targetTexture = target;
        creator.Canvas = canvas;
        var area = UiKit.Element("Area", canvasObject.transform).Stretch();
        // the road shows through at the top and fades into the dark under the figures
        var shade = area.gameObject.AddComponent<Image>();
        shade.texture = CreateShade();
        UiKit.Panel("Accent", area.transform, UiKit.TopLeft, new Vector2(8f, 64f), new Vector2(28f, 28f), UiKit.ButtonColor).cornerRadius = 4f;
        var title = UiKit.Label("Title", area.transform, "PedalSprint", 38f, UiKit.TopLeft, new Vector2(400f, 40f), new Vector2(48f, 24f), TextAnchor.MiddleLeft);
        title.bold = true;
        var subtitle = UiKit.Label("Subtitle", area.transform, "Indoor ride", 20f, UiKit.TopLeft, new Vector2(400f, 28f), new Vector2(48f, 64f), TextAnchor.MiddleLeft);
        subtitle.color = Caption;

        var medal = UiKit.Panel("Place", area.transform, UiKit.TopRight, new Vector2(132f, 132f), new Vector2(-28f, 28f), UiKit.ButtonColor);
        // Half of the panel's 132 side, which rounds the square into a circle. Change both
        // together.
        medal.cornerRadius = 66f;
        medal.outlineWidth = 4f;
        medal.outlineColor = Color.white;
        creator.PositionText = UiKit.Label("PositionText", medal.transform, "", 64f, UiKit.Center, new Vector2(120f, 80f), new Vector2(0f, -8f));
        creator.PositionText.bold = true;
        creator.PositionText.color = UiKit.ButtonTextColor;
        var place = UiKit.Label("PositionCaption", medal.transform, "place", 18f, UiKit.Bottom, new Vector2(120f, 26f), new Vector2(0f, -14f));
        place.color = UiKit.ButtonTextColor;

        // Five tiles of 132 and four gaps of 10 fill the 700 width exactly, which leaves 25 on
        // each side of the 750 wide picture.
        var row = UiKit.Element("Figures", area.transform).Place(UiKit.BottomLeft, new Vector2(700f, 118f), new Vector2(25f, -25f));
        // Adds one figure tile and returns only its blank value label, since the caption never
        // changes. The column sets the left edge in steps of 142, so column 4 starts at 568 and
        // ends at 700; a sixth tile would overflow the row.
        Text Tile(string name, string caption, int column)
        {
            var tile = UiKit.Panel(name + "Tile", row.transform, UiKit.TopLeft, new Vector2(TileWidth, 118f), new Vector2(column * (TileWidth + TileGap), 0f));
            var value = UiKit.Label(name, tile.transform, "", 30f, UiKit.Top, new Vector2(TileWidth - 8f, 48f), new Vector2(0f, 20f));
            value.bold = true;
            var label = UiKit.Label(name + "Caption", tile.transform, caption, 17f, UiKit.Bottom, new Vector2(TileWidth - 8f, 28f), new Vector2(0f, -16f));
            label.color = UiKit.ButtonColor;
            return value;
        }
        creator.AvgSpeedText = Tile("AvgSpeedText", "average", 0);
        creator.MaxSpeedText = Tile("MaxSpeedText", "top speed", 1);
        creator.DistanceText = Tile("DistanceText", "distance", 2);
        creator.TimeText = Tile("TimeText", "time", 3);
        creator.CalorieText = Tile("CalorieText", "calories", 4);
        return creator;
    }
}
