using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Scene;

/// <summary>The Sensors window as the scene sets it: a searched list of sensors, one card each.</summary>
public static class SensorTemplates
{
    private const float RowHeight = 78f;
    private static readonly Vector2 s_box = new(640f, 620f);

    public static void AddTo(R.SceneUI ui)
    {
        ui.SensorsWindow = new Template("SensorsWindow", BuildWindow);
        ui.SensorsWindowListItem = new Template("SensorsWindowListItem", BuildRow);
    }

    private static GameObject BuildWindow()
    {
        var root = UiKit.MenuRoot("SensorsWindow");
        var ctrl = root.gameObject.AddComponent<SensorsWindowCtrl>();
        var box = UiKit.Dialog(root.transform, s_box, "Sensors");
        ctrl.StatusText = UiKit.Label("StatusText", box.transform, "", 17f, UiKit.Top, new Vector2(580f, 30f), new Vector2(0f, 84f));
        ctrl.StatusText.color = UiKit.MutedColor;
        ctrl.ContentList = UiKit.ScrollList(box.transform, UiKit.Top, new Vector2(592f, 414f), new Vector2(0f, 122f), 10f).gameObject;
        UiKit.SecondaryButton("BackButton", box.transform, "Back", UiKit.BottomLeft, new Vector2(120f, 48f), new Vector2(24f, -20f), ctrl.OnClickBackButton);
        UiKit.Button("SearchButton", box.transform, "Search again", UiKit.BottomRight, new Vector2(200f, 48f), new Vector2(-24f, -20f), ctrl.OnClickSearchButton);
        return root.gameObject;
    }

    private static GameObject BuildRow()
    {
        var root = UiKit.Element("SensorsWindowListItem", null).Place(UiKit.Top, new Vector2(592f, RowHeight));
        var ctrl = root.gameObject.AddComponent<SensorsWindowListItemCtrl>();
        ctrl.Card = UiKit.RowCard(root, ctrl.OnClickThis, outline: 2f);
        ctrl.NameLabel = UiKit.Strong("NameLabel", root.transform, "", 22f, UiKit.Left, new Vector2(330f, 32f), new Vector2(22f, -12f), TextAnchor.MiddleLeft);
        ctrl.DetailLabel = UiKit.Label("DetailLabel", root.transform, "", 15f, UiKit.Left, new Vector2(360f, 24f), new Vector2(22f, 16f), TextAnchor.MiddleLeft);
        ctrl.DetailLabel.color = UiKit.MutedColor;
        ctrl.SignalLabel = UiKit.Label("SignalLabel", root.transform, "", 15f, UiKit.Right, new Vector2(90f, 24f), new Vector2(-150f, 0f), TextAnchor.MiddleRight);
        ctrl.SignalLabel.color = UiKit.MutedColor;
        ctrl.StatusLabel = UiKit.Strong("StatusLabel", root.transform, "", 17f, UiKit.Right, new Vector2(130f, 28f), new Vector2(-18f, 0f), TextAnchor.MiddleRight);
        return root.gameObject;
    }
}
