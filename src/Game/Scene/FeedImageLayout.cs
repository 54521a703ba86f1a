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
    public static FeedImageCreatorCtrl Create()
    {
        var target = new RenderTexture(__Config.FEED_IMG_WIDTH, __Config.FEED_IMG_HEIGHT);
        var root = new GameObject("FeedImageCreator");
        var creator = root.AddComponent<FeedImageCreatorCtrl>();
        creator.renderTexture = target;

        var cameraObject = new GameObject("FeedCamera", root.transform);
        cameraObject.transform.position = new Vector3(0f, 6f, -10f);
        cameraObject.transform.LookAt(Vector3.Zero);
        var camera = cameraObject.AddComponent<Camera>();
        camera.targetTexture = target;
        creator.Camera = camera;

        var canvasObject = new GameObject("FeedCanvas", root.transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.targetTexture = target;
        creator.Canvas = canvas;
        var area = UiKit.Element("Area", canvasObject.transform).Stretch();
        var box = UiKit.Panel("Box", area.transform, UiKit.BottomLeft, new Vector2(720f, 180f), new Vector2(15f, -15f));
        Text Value(string name, string caption, int column)
        {
            var x = 20f + column * 115f;
            UiKit.Label(name + "Caption", box.transform, caption, 16f, UiKit.TopLeft, new Vector2(110f, 24f), new Vector2(x, 100f));
            return UiKit.Label(name, box.transform, "", 28f, UiKit.TopLeft, new Vector2(110f, 50f), new Vector2(x, 50f));
        }
        UiKit.Label("Title", box.transform, "PedalSprint", 26f, UiKit.TopLeft, new Vector2(300f, 40f), new Vector2(20f, 8f), TextAnchor.MiddleLeft);
        creator.PositionText = Value("PositionText", "place", 0);
        creator.AvgSpeedText = Value("AvgSpeedText", "average", 1);
        creator.MaxSpeedText = Value("MaxSpeedText", "top", 2);
        creator.DistanceText = Value("DistanceText", "distance", 3);
        creator.TimeText = Value("TimeText", "time", 4);
        creator.CalorieText = Value("CalorieText", "calories", 5);
        return creator;
    }
}
