/*
 * Builds the saved-rides window, the row template for its list, and a chart card that other
 * windows can also place through RideChart. AddTo registers the window and the row as separate
 * templates, so rows can be created per ride and put into the window's ContentList. The builders
 * only lay out empty labels and wire clicks; texts, marks and chart data are left to the
 * controllers that receive the references. A quantity is known by its index throughout, so the
 * button names, the colours and the index passed on a click must keep one order.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Scene;

/// <summary>My rides as the scene sets it: the list of saved rides, the chosen ride's figures, chart and laps; and the ride chart itself.</summary>
public static class MyRidesTemplates
{
    // the box fits the 640-unit-high canvas of a wide screen below the game's name and clear of the frame counter
    private const float RowHeight = 76f;
    /// <summary>
    /// Width of a row, not of the scroll area: the details column's position and width are derived
    /// from it too.
    /// </summary>
    private const float ListWidth = 360f;
    private static readonly Vector2 s_box = new(980f, 550f);
    /// <summary>
    /// A 550-high box centred on a 640-high canvas leaves 45 above and below; moving it down 32
    /// makes that 77 and 13.
    /// </summary>
    private static readonly Vector2 s_boxOffset = new(0f, 32f);

    // speed in the game's accent, the others in colours a rider tells apart at a glance
    private static readonly Color[] s_quantityColors =
    [
        UiKit.ButtonColor,
        new(0.3f, 0.7f, 1f),
        new(0.72f, 0.5f, 1f),
        new(1f, 0.36f, 0.42f),
    ];

    public static void AddTo(R.SceneUI ui)
    {
        ui.MyRidesWindow = new Template("MyRidesWindow", BuildWindow);
        ui.MyRidesWindowListItem = new Template("MyRidesWindowListItem", BuildRow);
    }

    /// <summary>A card with a ride's chart: its title and unit above, marks on both axes, a word when nothing was recorded.</summary>
    public static RideChartCtrl RideChart(Transform parent, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var card = UiKit.Card("RideChart", parent, anchor, size, offset);
        var ctrl = card.gameObject.AddComponent<RideChartCtrl>();
        // Indexed by quantity in the order of the names in BuildWindow: speed, cadence, power,
        // heart rate.
        ctrl.QuantityColors = s_quantityColors;
        ctrl.TitleLabel = UiKit.Strong("TitleLabel", card.transform, "", 16f, UiKit.TopLeft, new Vector2(size.X - 40f, 24f), new Vector2(16f, 8f), TextAnchor.MiddleLeft);
        // The margins around the plot: 60 left and 24 right make 84, 40 above and 38 below make
        // 78. A 560 by 190 card gets a 476 by 112 plot; a card no larger than the margins would
        // leave none.
        var plot = new Vector2(size.X - 84f, size.Y - 78f);
        var chartRect = UiKit.Element("Chart", card.transform).Place(UiKit.TopLeft, plot, new Vector2(60f, 40f));
        ctrl.Chart = chartRect.gameObject.AddComponent<LineChart>();
        ctrl.Chart.lineWidth = 2.5f;
        ctrl.Chart.raycastTarget = false;
        ctrl.Chart.gridColor = new Color(1f, 1f, 1f, 0.1f);
        // Fixed pools: seven labels for x and six for y are the most the chart can show. All start
        // empty at the card's top-left corner, so they need placing as well as text.
        ctrl.XMarks = Marks("XMark", card.transform, 7, new Vector2(56f, 18f), TextAnchor.MiddleCenter);
        ctrl.YMarks = Marks("YMark", card.transform, 6, new Vector2(48f, 18f), TextAnchor.MiddleRight);
        ctrl.XUnitLabel = UiKit.Label("XUnitLabel", card.transform, "", 14f, UiKit.TopRight, new Vector2(200f, 24f), new Vector2(-24f, 8f), TextAnchor.MiddleRight);
        ctrl.XUnitLabel.color = UiKit.MutedColor;
        // Child of the chart element and as large as the plot, so the message is centred on the
        // plot rather than on the card.
        ctrl.EmptyLabel = UiKit.Label("EmptyLabel", chartRect.transform, "", 17f, UiKit.Center, plot);
        ctrl.EmptyLabel.color = UiKit.MutedColor;
        return ctrl;
    }

    private static Text[] Marks(string name, Transform parent, int count, Vector2 size, TextAnchor alignment)
    {
        var marks = new Text[count];
        for (var i = 0; i < count; i++)
        {
            marks[i] = UiKit.Label(name + i, parent, "", 13f, UiKit.TopLeft, size, default, alignment);
            marks[i].color = UiKit.MutedColor;
            marks[i].wrap = false;
        }
        return marks;
    }

    private static GameObject BuildWindow()
    {
        var root = UiKit.MenuRoot("MyRidesWindow");
        var ctrl = root.gameObject.AddComponent<MyRidesWindowCtrl>();
        var box = UiKit.Dialog(root.transform, s_box, "My rides");
        box.rectTransform.anchoredPosition = s_boxOffset;
        ctrl.StatusText = UiKit.Label("StatusText", box.transform, "", 14f, UiKit.Top, new Vector2(s_box.X - 80f, 22f), new Vector2(0f, 82f));
        ctrl.StatusText.color = UiKit.MutedColor;
        // The extra 8 is the 4 units of padding set on either side below, which leaves exactly
        // ListWidth for a row.
        var list = UiKit.ScrollList(box.transform, UiKit.TopLeft, new Vector2(ListWidth + 8f, 370f), new Vector2(16f, 112f), 6f);
        var rows = list.gameObject.GetComponent<VerticalLayoutGroup>()!;
        (rows.paddingLeft, rows.paddingRight, rows.paddingTop, rows.paddingBottom) = (4f, 4f, 3f, 3f);
        ctrl.ContentList = list.gameObject;

        // The 60 is the column's 40 offset past ListWidth plus a right margin of 20: 980 - 360 -
        // 60 gives 560, from x = 400 to 960.
        var width = s_box.X - ListWidth - 60f;
        var details = UiKit.Element("Details", box.transform).Place(UiKit.TopLeft, new Vector2(width, 370f), new Vector2(ListWidth + 40f, 112f));
        ctrl.Details = details.gameObject;
        ctrl.DetailTitle = UiKit.Strong("DetailTitle", details.transform, "", 19f, UiKit.TopLeft, new Vector2(width, 26f), default, TextAnchor.MiddleLeft);
        ctrl.DetailFigures = UiKit.Label("DetailFigures", details.transform, "", 14f, UiKit.TopLeft, new Vector2(width, 22f), new Vector2(0f, 28f), TextAnchor.MiddleLeft);
        ctrl.DetailFigures.color = UiKit.MutedColor;
        ctrl.DetailFigures.wrap = false;
        string[] quantities = ["Speed", "Cadence", "Power", "Heart rate"];
        ctrl.QuantityButtons = new Button[quantities.Length];
        for (var i = 0; i < quantities.Length; i++)
        {
            // A copy per button; the shared loop variable would make each click report 4.
            var quantity = i;
            ctrl.QuantityButtons[i] = UiKit.SecondaryButton("Quantity" + i, details.transform, quantities[i], UiKit.TopLeft, new Vector2(98f, 32f),
                new Vector2(i * 104f, 58f), () => ctrl.OnClickQuantity(quantity));
            ctrl.QuantityButtons[i].transform.GetChild(0).gameObject.GetComponent<Text>()!.fontSize = 14f;
        }
        // Takes up the rest of the button row: the last quantity button ends at 410 and this one
        // starts at 420, so a fifth quantity would not fit.
        var axis = UiKit.SecondaryButton("AxisButton", details.transform, MyRidesWindowCtrl.OverDistance, UiKit.TopRight, new Vector2(140f, 32f), new Vector2(0f, 58f), ctrl.OnClickAxis);
        ctrl.AxisLabel = axis.transform.GetChild(0).gameObject.GetComponent<Text>()!;
        ctrl.AxisLabel.fontSize = 14f;
        ctrl.Chart = RideChart(details.transform, UiKit.TopLeft, new Vector2(width, 190f), new Vector2(0f, 98f));
        UiKit.Caption("LapsCaption", details.transform, "LAPS", UiKit.TopLeft, new Vector2(200f, 18f), new Vector2(2f, 294f), TextAnchor.MiddleLeft);
        // Ends at 313 + 56 = 369 in a column 370 high, so anything made taller above it pushes the
        // laps out of the column.
        ctrl.LapsText = UiKit.Label("LapsText", details.transform, "", 13f, UiKit.TopLeft, new Vector2(width, 56f), new Vector2(2f, 313f), TextAnchor.UpperLeft);

        UiKit.SecondaryButton("BackButton", box.transform, "Back", UiKit.BottomLeft, new Vector2(120f, 44f), new Vector2(20f, -16f), ctrl.OnClickBackButton);
        // The x of -216 clears the race button: its margin of 20, its width of 186 and a gap of
        // 10.
        ctrl.FolderButton = UiKit.SecondaryButton("FolderButton", box.transform, "Open folder", UiKit.BottomRight, new Vector2(160f, 44f), new Vector2(-216f, -16f), ctrl.OnClickOpenFolder);
        ctrl.RaceButton = UiKit.Button("RaceButton", box.transform, "Race this ride", UiKit.BottomRight, new Vector2(186f, 44f), new Vector2(-20f, -16f), ctrl.OnClickRaceAgain);
        return root.gameObject;
    }

    private static GameObject BuildRow()
    {
        // Has no parent, as it is a template for rows and not part of the window's own tree.
        var root = UiKit.Element("MyRidesWindowListItem", null).Place(UiKit.Top, new Vector2(ListWidth, RowHeight));
        var ctrl = root.gameObject.AddComponent<MyRidesWindowListItemCtrl>();
        ctrl.Card = UiKit.RowCard(root, ctrl.OnClickThis, outline: 2f);
        // Both outline colours are given to the controller so that it can mark the chosen row and
        // restore it afterwards.
        ctrl.Outline = UiKit.OutlineColor;
        ctrl.ChosenOutline = UiKit.ButtonColor;
        ctrl.WhenLabel = UiKit.Strong("WhenLabel", root.transform, "", 15f, UiKit.TopLeft, new Vector2(200f, 22f), new Vector2(14f, 9f), TextAnchor.MiddleLeft);
        ctrl.KindLabel = UiKit.Strong("KindLabel", root.transform, "", 13f, UiKit.TopRight, new Vector2(140f, 22f), new Vector2(-12f, 9f), TextAnchor.MiddleRight);
        ctrl.KindLabel.color = UiKit.ButtonColor;
        ctrl.FiguresLabel = UiKit.Label("FiguresLabel", root.transform, "", 12.5f, UiKit.TopLeft, new Vector2(ListWidth - 26f, 36f), new Vector2(14f, 34f), TextAnchor.UpperLeft);
        ctrl.FiguresLabel.color = UiKit.MutedColor;
        return root.gameObject;
    }
}
