/*
 * Builds the object trees for the Sensors window and for one row of its list, and registers both
 * builders with the scene's UI as templates. Each builder adds the controller to its root first,
 * because the buttons and the row card take the controller's methods as callbacks. It then lays
 * out the parts with UiKit and stores on the controller the ones it has to reach. Most texts start
 * empty and the signal bars start muted, so a built tree carries layout but no sensor data.
 */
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
    // five rows fit the list without scrolling: the keyboard, a stick and three Bluetooth sensors
    private const float RowHeight = 72f;
    /// <summary>
    /// Shared by the list and its rows, so a row spans the whole list. In the 640-wide box it
    /// leaves (640 - 592) / 2 = 24 units on each side, the same inset as the Back and Search
    /// buttons.
    /// </summary>
    private const float ListWidth = 592f;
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
        // The height holds five rows: 5 * 72 for the rows, 4 * 10 for the gaps and 3 + 3 for the
        // padding make 406 of the 414 units. A change to the row height, spacing or padding has to
        // keep that sum within the height.
        var list = UiKit.ScrollList(box.transform, UiKit.Top, new Vector2(ListWidth, 414f), new Vector2(0f, 122f), 10f);
        // the chosen row's outline is drawn round its card: room for it inside the list, which clips what is outside
        var rows = list.gameObject.GetComponent<VerticalLayoutGroup>()!;
        (rows.paddingLeft, rows.paddingRight, rows.paddingTop, rows.paddingBottom) = (4f, 4f, 3f, 3f);
        ctrl.ContentList = list.gameObject;
        ctrl.BackButton = UiKit.SecondaryButton("BackButton", box.transform, "Back", UiKit.BottomLeft, new Vector2(120f, 48f), new Vector2(24f, -20f), ctrl.OnClickBackButton);
        ctrl.DefaultButtons = [UiKit.Button("SearchButton", box.transform, "Search again", UiKit.BottomRight, new Vector2(200f, 48f), new Vector2(-24f, -20f), ctrl.OnClickSearchButton)];
        var difficulty = UiKit.SecondaryButton("DifficultyButton", box.transform, "", UiKit.Bottom, new Vector2(190f, 48f), new Vector2(-30f, -20f), ctrl.OnClickDifficultyButton);
        // UiKit gives a captioned button its label as the first child, so child 0 is the caption.
        // The button is created with an empty one, and the text goes in through this reference.
        ctrl.DifficultyText = difficulty.transform.GetChild(0).gameObject.GetComponent<Text>()!;
        return root.gameObject;
    }

    private static GameObject BuildRow()
    {
        var root = UiKit.Element("SensorsWindowListItem", null).Place(UiKit.Top, new Vector2(ListWidth, RowHeight));
        var ctrl = root.gameObject.AddComponent<SensorsWindowListItemCtrl>();
        // The card and its button sit on the row's own object, so the whole row is the click
        // target.
        ctrl.Card = UiKit.RowCard(root, ctrl.OnClickThis, outline: 2f);
        ctrl.NameLabel = UiKit.Strong("NameLabel", root.transform, "", 22f, UiKit.Left, new Vector2(290f, 30f), new Vector2(22f, -12f), TextAnchor.MiddleLeft);
        ctrl.NameLabel.wrap = false;
        ctrl.DetailLabel = UiKit.Label("DetailLabel", root.transform, "", 15f, UiKit.Left, new Vector2(380f, 22f), new Vector2(22f, 15f), TextAnchor.MiddleLeft);
        ctrl.DetailLabel.color = UiKit.MutedColor;
        var meter = UiKit.Element("SignalMeter", root.transform).Place(UiKit.Right, new Vector2(34f, 44f), new Vector2(-186f, 0f));
        ctrl.SignalBars = new Image[SensorsWindowListItemCtrl.SignalLevels];
        for (var i = 0; i < ctrl.SignalBars.Length; i++)
        {
            // Bars grow by 5 units and share a baseline: the top offset is 24 - height, so bar 0
            // (height 6) starts at 18 and bar 2 (height 16) at 8, both ending at 24, above the
            // label. With a step of 9, a fourth bar ends at 33 in the 34-wide meter; a fifth would
            // stick out.
            var height = 6f + i * 5f;
            var bar = UiKit.Panel("Bar" + i, meter.transform, UiKit.TopLeft, new Vector2(6f, height), new Vector2(i * 9f, 24f - height), UiKit.MutedColor);
            // Replaces the panel radius of 18, which is far larger than a 6-wide bar.
            bar.cornerRadius = 1.5f;
            bar.raycastTarget = false;
            ctrl.SignalBars[i] = bar;
        }
        ctrl.SignalLabel = UiKit.Label("SignalLabel", meter.transform, "", 13f, UiKit.Bottom, new Vector2(70f, 18f), default, TextAnchor.MiddleCenter);
        ctrl.SignalLabel.color = UiKit.MutedColor;
        ctrl.SignalLabel.wrap = false;
        ctrl.StatusLabel = UiKit.Strong("StatusLabel", root.transform, "", 18f, UiKit.Right, new Vector2(130f, 28f), new Vector2(-20f, 0f), TextAnchor.MiddleRight);
        return root.gameObject;
    }
}
