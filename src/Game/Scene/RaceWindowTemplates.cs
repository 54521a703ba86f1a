/*
 * Builds the race's interface in code: each builder makes a root, adds its controller component,
 * hangs panels and texts under it, stores in the controller the parts it will change, and returns
 * the root. AddTo hands these builders to the scene UI as templates, so the object trees are made
 * by the builders and not by AddTo. The controller is added early because later lines fill its
 * fields and bind its methods to buttons. Offsets count from the named anchor, x to the right and
 * y downwards, so parts on the right or bottom edge take negative ones. The internal helpers
 * return bare texts and objects without a controller, leaving the wiring to their caller.
 */
using System.Numerics;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Scene;

/// <summary>The windows of the race and after it: count-down, HUD and its rows, name panel, reward, leaderboard.</summary>
public static class RaceWindowTemplates
{
    /// <summary>
    /// Height of the row and of each cell in it, so that middle-aligned text sits centred in the
    /// row.
    /// </summary>
    private const float RankedRowHeight = 34f;
    private static readonly Color RankedRowBacking = new(0.05f, 0.07f, 0.1f, 0.72f);
    private const float MapSize = 200f;
    /// <summary>
    /// Width of one column in the value bar; the bar's own width, the column centres and the
    /// dividers are all computed from it.
    /// </summary>
    private const float ValueWidth = 118f;

    /// <summary>
    /// Shared by the reward and leaderboard windows. In the 560-wide reward box two of them, 70 in
    /// from either side, leave 60 between; in the 216-wide actions card one leaves 18 on each side.
    /// </summary>
    private static readonly Vector2 ButtonSize = new(180f, 54f);

    /// <summary>
    /// Each slot gets a template holding a method, not a finished object. The string repeats the
    /// name which that builder gives its root, so the two have to be renamed together.
    /// </summary>
    public static void AddTo(R.SceneUI ui)
    {
        ui.CountDownWindow = new Template("CountDownWindow", BuildCountDown);
        ui.FadeInTextComponent = new Template("FadeInTextComponent", BuildFadeInText);
        ui.GameplayWindow = new Template("GameplayWindow", BuildGameplay);
        ui.RidersNearbyPanelItemMain = new Template("RidersNearbyPanelItemMain", BuildRankedRow);
        ui.PlayerInfoPanel = new Template("PlayerInfoPanel", BuildPlayerInfoPanel);
        ui.RewardWindow = new Template("RewardWindow", BuildReward);
        ui.LeaderboardWindow = new Template("LeaderboardWindow", BuildLeaderboard);
        ui.LeaderboardWindowListItem = new Template("LeaderboardWindowListItem", BuildLeaderboardRow);
    }

    /// <summary>
    /// The banner is fixed decoration; the part the controller receives is the keyboard hint, which
    /// starts switched off.
    /// </summary>
    private static GameObject BuildCountDown()
    {
        var root = UiKit.WindowRoot("CountDownWindow", dim: false);
        var ctrl = root.gameObject.AddComponent<CountDownWindowCtrl>();
        var banner = UiKit.Panel("Banner", root.transform, UiKit.Top, new Vector2(300f, 44f), new Vector2(0f, 96f));
        banner.cornerRadius = 22f;
        UiKit.Caption("GetReady", banner.transform, "GET READY", UiKit.Center, new Vector2(280f, 40f)).color = UiKit.TextColor;
        ctrl.KeyboardHint = KeyboardHint(root.transform, new Vector2(0f, 150f));
        return root.gameObject;
    }

    private static GameObject BuildFadeInText()
    {
        // above the riders, so the start line stays in view
        var root = UiKit.Element("FadeInTextComponent", null).Place(UiKit.Top, new Vector2(190f, 190f), new Vector2(0f, 156f));
        var ctrl = root.gameObject.AddComponent<FadeInTextComponentCtrl>();
        ctrl.Animator = root.gameObject.AddComponent<Animator>();
        // The fade gets the very Animator the controller holds, so both work on one component. The
        // Animator must therefore be added before this.
        var fade = root.gameObject.AddComponent<UiFade>();
        fade.Animator = ctrl.Animator;
        fade.Duration = 0.15f;
        fade.Slide = 24f;
        fade.FadeOutAfter = 0.7f;
        // A disc 176 wide with a 162-wide dark one made after it leaves a coloured rim of 7 all
        // round. The order of creation matters: ring, disc, then the text on top.
        UiKit.Picture("Ring", root.transform, UiKit.Center, new Vector2(176f, 176f), default, UiKit.ButtonColor).texture = UiTextures.Disc;
        UiKit.Picture("Disc", root.transform, UiKit.Center, new Vector2(162f, 162f), default, new Color(0.07f, 0.09f, 0.13f)).texture = UiTextures.Disc;
        ctrl.Text = UiKit.Strong("Text", root.transform, "", 84f, UiKit.Center, new Vector2(180f, 180f));
        return root.gameObject;
    }

    /// <summary>
    /// Lays out the whole HUD. The place panel, drafting sign, connection banner and keyboard hint
    /// are built in full and then switched off, with the controller keeping a reference to each for
    /// showing it later.
    /// </summary>
    private static GameObject BuildGameplay()
    {
        var root = UiKit.WindowRoot("GameplayWindow", dim: false);
        var ctrl = root.gameObject.AddComponent<GameplayWindowCtrl>();
        // The values are matched by position, from speed at 0 to heart rate at 6. All seven are of
        // the same type, so a changed order in ValueBar would compile and put figures under the
        // wrong captions.
        var values = ValueBar(root.transform);
        (ctrl.SpeedText, ctrl.DistanceText, ctrl.TimeText, ctrl.CalorieText, ctrl.CadenceText, ctrl.PowerText, ctrl.HeartRateText) =
            (values[0], values[1], values[2], values[3], values[4], values[5], values[6]);
        // The controller gets the list's panel, not its rows: ranked rows come from a template of
        // their own and are parented here.
        ctrl.RidersNearbyPanel = RankedList(root.transform, "RIDERS");

        // under the value bar, where the eye already goes for the race's figures; hidden until the first ranking
        var place = UiKit.Panel("PlacePanel", root.transform, UiKit.Top, new Vector2(220f, 44f), new Vector2(0f, 112f), new Color(0.07f, 0.09f, 0.13f, 0.9f));
        place.cornerRadius = 22f;
        UiKit.Caption("PlaceCaption", place.transform, "PLACE", UiKit.Left, new Vector2(70f, 44f), new Vector2(18f, 0f), TextAnchor.MiddleLeft);
        ctrl.PlaceText = UiKit.Strong("PlaceText", place.transform, "", 24f, UiKit.Right, new Vector2(130f, 44f), new Vector2(-18f, 0f), TextAnchor.MiddleRight);
        ctrl.PlacePanel = place.gameObject;
        // Switching off comes last and affects the whole panel, caption included, so the
        // controller has one object to turn on.
        place.gameObject.SetActive(false);

        // in the row of the music and view buttons, clear of the rider and the name over them
        var drafting = UiKit.Panel("DraftingSign", root.transform, UiKit.BottomLeft, new Vector2(170f, 50f), new Vector2(432f, -16f), new Color(0.07f, 0.09f, 0.13f, 0.9f));
        drafting.cornerRadius = 12f;
        UiKit.Strong("DraftingText", drafting.transform, GameplayWindowCtrl.DraftingText, 20f, UiKit.Center, new Vector2(170f, 50f)).color = UiKit.ButtonColor;
        ctrl.DraftingSign = drafting.gameObject;
        drafting.gameObject.SetActive(false);

        // Hands nothing to the window's controller: the map picture takes its texture by itself
        // while it is being built.
        Map(root.transform);

        // under the leave button, clear of the ranked list however narrow the screen; hidden while the room is heard
        var link = UiKit.Panel("ConnectionBanner", root.transform, UiKit.TopLeft, new Vector2(360f, 40f), new Vector2(16f, 116f), new Color(0.07f, 0.09f, 0.13f, 0.9f));
        link.cornerRadius = 20f;
        ctrl.ConnectionDot = UiKit.Picture("ConnectionDot", link.transform, UiKit.Left, new Vector2(14f, 14f), new Vector2(18f, 0f), UiKit.ButtonColor);
        ctrl.ConnectionDot.texture = UiTextures.Disc;
        ctrl.ConnectionText = UiKit.Label("ConnectionText", link.transform, GameplayWindowCtrl.ReconnectingText, 18f, UiKit.Left, new Vector2(310f, 40f), new Vector2(42f, 0f), TextAnchor.MiddleLeft);
        ctrl.ConnectionBanner = link.gameObject;
        link.gameObject.SetActive(false);

        var close = UiKit.SecondaryButton("CloseButton", root.transform, "×", UiKit.TopLeft, new Vector2(52f, 52f), new Vector2(16f, 16f), ctrl.OnClickButtonClose);
        // Relies on a button's first child carrying its Text, to enlarge the cross. If the
        // button's children were reordered, GetComponent would give null and this line would
        // throw.
        close.transform.GetChild(0).gameObject.GetComponent<Text>()!.fontSize = 34f;
        ctrl.CloseButton = close.gameObject;

        var music = UiKit.SecondaryButton("MusicButton", root.transform, "", UiKit.BottomLeft, new Vector2(170f, 50f), new Vector2(16f, -16f), ctrl.ToggleMusicButton);
        // each face tells what is playing now; a tap turns it the other way
        ctrl.MusicOffImage = Face("MusicOffImage", music.transform, "Music", "ON", new Vector2(170f, 50f), new Color(0.42f, 0.85f, 0.45f));
        // The field names go by what a tap will do and the words by the present state, so
        // MusicOnImage reads OFF. Both faces are left active here, unlike the view faces below.
        ctrl.MusicOnImage = Face("MusicOnImage", music.transform, "Music", "OFF", new Vector2(170f, 50f), UiKit.MutedColor);
        ctrl.KeyboardHint = KeyboardHint(root.transform, new Vector2(0f, 160f));
        // The bottom row is spaced by hand: music covers 16 to 186, this button 196 to 416, and
        // the drafting sign starts at 432. Widening one means moving those to its right.
        var view = UiKit.SecondaryButton("ChangeViewButton", root.transform, "", UiKit.BottomLeft, new Vector2(220f, 50f), new Vector2(196f, -16f), ctrl.OnClickChangeViewButton);
        // A caption's position here becomes its index in CameraButtons, so reordering the words
        // also changes which face the controller finds at an index.
        string[] faces = ["BEHIND", "RIDER'S EYE", "SIDE"];
        ctrl.CameraButtons = new GameObject[faces.Length];
        for (var i = 0; i < faces.Length; i++)
        {
            var face = Face("View" + i, view.transform, "View", faces[i], new Vector2(220f, 50f), UiKit.ButtonColor);
            // One face shows at a time, since they lie on top of each other: at the start index 0,
            // BEHIND, is on and the other two are off.
            face.SetActive(i == 0);
            ctrl.CameraButtons[i] = face;
        }
        return root.gameObject;
    }

    /// <summary>How to pedal without a bike, under the race's middle; hidden unless the keyboard is the speed source.</summary>
    private static GameObject KeyboardHint(Transform root, Vector2 belowTheMiddle)
    {
        // Shared by the count-down, which puts it 150 below the centre, and the HUD, at 160. The
        // text box is 20 narrower than the panel, which keeps 10 clear at each rounded end.
        var hint = UiKit.Panel("KeyboardHint", root, UiKit.Center, new Vector2(460f, 44f), belowTheMiddle, new Color(0.07f, 0.09f, 0.13f, 0.85f));
        hint.cornerRadius = 22f;
        UiKit.Label("KeyboardHintText", hint.transform, SpeedSensorReceiver.KeyboardHint, 19f, UiKit.Center, new Vector2(440f, 44f)).bold = true;
        // Returned switched off; both callers store it in their controller's KeyboardHint, which
        // is the handle for showing it.
        hint.gameObject.SetActive(false);
        return hint.gameObject;
    }

    /// <summary>The HUD's bar of live values: speed, distance, time, calories, cadence, power and heart rate, in that order.</summary>
    internal static Text[] ValueBar(Transform root)
    {
        // Seven columns of 118 plus 12 make 838, a margin of 6 at each end. The bar ends at 12 +
        // 92 = 104 from the top, and the HUD's place panel starts at 112, so a taller bar would
        // run into it.
        var bar = UiKit.Panel("Values", root, UiKit.Top, new Vector2(7f * ValueWidth + 12f, 92f), new Vector2(0f, 12f));
        Text Value(string name, string caption, string unit, int column)
        {
            // Centres the seven columns on the bar: column 3 gets 0, column 0 gets -3 × 118 = -354
            // and column 6 gets 354. Another number of columns needs another middle than 3.
            var x = (column - 3f) * ValueWidth;
            UiKit.Caption(name + "Caption", bar.transform, caption, UiKit.Top, new Vector2(ValueWidth - 4f, 18f), new Vector2(x, 10f));
            // Caption, value and unit are stacked without gaps: 10 to 28, 28 to 70 and 70 to 86,
            // inside the bar's 92.
            var value = UiKit.Strong(name, bar.transform, "00", 34f, UiKit.Top, new Vector2(ValueWidth - 4f, 42f), new Vector2(x, 28f));
            UiKit.Caption(name + "Unit", bar.transform, unit, UiKit.Top, new Vector2(ValueWidth - 4f, 16f), new Vector2(x, 70f)).bold = false;
            // A divider stands on its column's left edge, so the first column has none. Column 1,
            // centred at -236, gets its line at -236 - 59 = -295.
            if (column > 0)
            {
                UiKit.Panel(name + "Divider", bar.transform, UiKit.Top, new Vector2(1.5f, 60f), new Vector2(x - ValueWidth * 0.5f, 16f), UiKit.OutlineColor).cornerRadius = 0f;
            }
            return value;
        }
        // Made ahead of the others because it is tinted before it goes into the array.
        var speed = Value("SpeedText", "SPEED", "km/h", 0);
        speed.color = UiKit.ButtonColor;
        return [speed, Value("DistanceText", "DISTANCE", "km", 1), Value("TimeText", "TIME", "min:s", 2), Value("CalorieText", "CALORIES", "kcal", 3),
            Value("CadenceText", "CADENCE", "rpm", 4), Value("PowerText", "POWER", "watt", 5), HeartRate(Value("HeartRateText", "HEART RATE", "bpm", 6))];
    }

    /// <summary>
    /// Replaces the "00" the other values start with by the no-reading text, and returns the same
    /// Text so that the call fits inside the array expression.
    /// </summary>
    private static Text HeartRate(Text value)
    {
        value.text = HudValues.NoHeartRate;
        return value;
    }

    /// <summary>The HUD's ranked list at the top right, under a header that names its columns; returns the rows' parent.</summary>
    internal static GameObject RankedList(Transform root, string caption)
    {
        // The width of 336 is repeated in the header and in RankedRowCells; change the three
        // together or the headings leave their columns. The height starts at 0, as the panel has
        // no rows yet.
        var panel = UiKit.Element("RidersNearbyPanel", root).Place(UiKit.TopRight, new Vector2(336f, 0f), new Vector2(-16f, 120f));
        var layout = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 3f;
        // the header is the panel's first child: rows are moved to the end, so it stays on top and hides with them
        var rankedHeader = UiKit.Panel("RidersHeader", panel.transform, UiKit.Top, new Vector2(336f, 30f));
        rankedHeader.cornerRadius = 10f;
        UiKit.Caption("RidersCaption", rankedHeader.transform, caption, UiKit.Left, new Vector2(150f, 30f), new Vector2(12f, 0f), TextAnchor.MiddleLeft);
        // One string, spaced to stand over three separate cells. When a cell in RankedRowCells
        // moves or changes width, the blanks here need adjusting too.
        UiKit.Caption("RidersColumns", rankedHeader.transform, "SPEED   DIST    TIME", UiKit.Right, new Vector2(200f, 30f), new Vector2(-10f, 0f), TextAnchor.MiddleRight);
        return panel.gameObject;
    }

    /// <summary>A ranked row (its object), its background and its four cells: name, speed, distance, time.</summary>
    internal static (GameObject Row, Image Panel, Text Name, Text Speed, Text Distance, Text Time) RankedRowCells(string name)
    {
        // Same width as the list's panel and header, so that the cell positions below agree with
        // the headings.
        var size = new Vector2(336f, RankedRowHeight);
        var root = UiKit.Element(name, null).Place(UiKit.Top, size);
        // the rows' own tints are see-through: on a dark backing their white figures stay readable over sky and road
        var backing = root.gameObject.AddComponent<Image>();
        backing.color = RankedRowBacking;
        backing.cornerRadius = 8f;
        // The layer for a row's tint, clear until someone colours it. It is separate from the
        // backing so that a tint doesn't replace the dark ground, and it is made before the cells
        // so that they lie over it.
        var panel = UiKit.Panel("Panel", root.transform, UiKit.Center, size, color: Color.clear);
        panel.cornerRadius = 8f;
        panel.raycastTarget = false;
        // Cells hang from the row itself, placed from its left edge. The three figures are
        // right-aligned and end at 146 + 66 = 212, 268 and 328, which keeps digits lined up from
        // row to row.
        Text Cell(string cell, float x, float width, TextAnchor alignment)
        {
            var label = UiKit.Label(cell, root.transform, "", 16f, UiKit.TopLeft, new Vector2(width, RankedRowHeight), new Vector2(x, 0f), alignment);
            // A row has room for a single line, so a long name must not break onto a second one.
            label.wrap = false;
            return label;
        }
        var nameText = Cell("NameText", 12f, 136f, TextAnchor.MiddleLeft);
        nameText.bold = true;
        return (root.gameObject, panel, nameText, Cell("SpeedText", 146f, 66f, TextAnchor.MiddleRight), Cell("DistanceText", 214f, 54f, TextAnchor.MiddleRight),
            Cell("TimeText", 270f, 58f, TextAnchor.MiddleRight));
    }

    /// <summary>A button face: a caption and its current value in colour.</summary>
    private static GameObject Face(string name, Transform button, string caption, string value, Vector2 size, Color valueColor)
    {
        // Covers the whole button, so faces of one button lie exactly over each other and are
        // swapped by switching them on and off.
        var face = UiKit.Element(name, button).Place(UiKit.Center, size);
        // Caption and value take 40 and 60 per cent of the width, and each is pushed 14 in from
        // its own edge. The boxes therefore overlap by 28, and the words have to be short enough
        // not to meet.
        var left = UiKit.Label("Caption", face.transform, caption, 18f, UiKit.Left, new Vector2(size.X * 0.4f, size.Y), new Vector2(14f, 0f), TextAnchor.MiddleLeft);
        left.wrap = false;
        var right = UiKit.Strong("Value", face.transform, value, 16f, UiKit.Right, new Vector2(size.X * 0.6f, size.Y), new Vector2(-14f, 0f), TextAnchor.MiddleRight);
        right.color = valueColor;
        return face.gameObject;
    }

    /// <summary>The race map: what the overhead camera sees around the local rider, who sits in the middle facing up.</summary>
    private static void Map(Transform root)
    {
        // The frame is 216 by 240 around a 200 square. With the picture 8 above the bottom edge, 8
        // remain at each side and 32 at the top, where the caption takes 4 to 28.
        var frame = UiKit.Panel("Map", root, UiKit.BottomRight, new Vector2(MapSize + 16f, MapSize + 40f), new Vector2(-16f, -16f));
        UiKit.Caption("MapCaption", frame.transform, "MAP", UiKit.Top, new Vector2(MapSize, 24f), new Vector2(0f, 4f));
        var view = UiKit.Picture("MapView", frame.transform, UiKit.Bottom, new Vector2(MapSize, MapSize), new Vector2(0f, -8f), Color.white);
        // The picture fills its square whatever the texture's proportions, so the map camera's
        // target should be square to avoid stretching.
        view.preserveAspect = false;
        // Read once, while the window is being built, so the map and its camera's target must
        // exist by then. If the map or its camera is missing, the chain yields null instead of
        // throwing.
        view.texture = MapSceneController.instance?.MapCamera?.targetTexture;
        view.raycastTarget = false;
        // Part of the interface, not something the map camera sees. It stays fixed in the middle
        // with its arrow up, so the sense of movement has to come from the camera's picture.
        var you = UiKit.Picture("LocalRider", view.transform, UiKit.Center, new Vector2(22f, 22f), default, UiKit.ButtonColor);
        you.texture = UiTextures.Disc;
        var arrow = UiKit.Label("Heading", you.transform, "↑", 18f, UiKit.Center, new Vector2(22f, 22f));
        arrow.color = UiKit.ButtonTextColor;
        arrow.bold = true;
    }

    /// <summary>
    /// Joins the bare row to its controller. The tuple is matched by position and four of its
    /// members are Texts, so its order must follow RankedRowCells.
    /// </summary>
    private static GameObject BuildRankedRow()
    {
        var (row, panel, name, speed, distance, time) = RankedRowCells("RidersNearbyPanelItemMain");
        var ctrl = row.AddComponent<RidersNearbyPanelItemMainCtrl>();
        (ctrl.Panel, ctrl.NameText, ctrl.SpeedText, ctrl.DistanceText, ctrl.TimeText) = (panel, name, speed, distance, time);
        return row;
    }

    private static GameObject BuildPlayerInfoPanel()
    {
        // Built without a parent; whoever creates the panel decides where it hangs. The size
        // equals the pill's, so the rounded background covers the root exactly.
        var root = UiKit.Element("PlayerInfoPanel", null).Place(UiKit.Center, new Vector2(200f, 40f));
        var ctrl = root.gameObject.AddComponent<PlayerInfoPanelCtrl>();
        ctrl.Animator = root.gameObject.AddComponent<Animator>();
        // a dark pill keeps the name readable against sky and grass alike
        var pill = UiKit.Panel("Background", root.transform, UiKit.Center, new Vector2(200f, 40f), color: new Color(0.07f, 0.09f, 0.13f, 0.8f));
        pill.cornerRadius = 20f;
        // The flag takes 12 to 34 of the 200 width and the name 40 to 196, centred in what the
        // flag leaves free and not in the whole pill.
        ctrl.Flag = UiKit.Picture("Flag", root.transform, UiKit.Left, new Vector2(22f, 22f), new Vector2(12f, 0f), Color.white);
        ctrl.Flag.texture = UiTextures.Chequer;
        ctrl.Flag.preserveAspect = false;
        ctrl.UserName = UiKit.Strong("UserName", root.transform, "", 18f, UiKit.Left, new Vector2(156f, 40f), new Vector2(40f, 0f), TextAnchor.MiddleCenter);
        return root.gameObject;
    }

    private static GameObject BuildReward()
    {
        var root = UiKit.WindowRoot("RewardWindow", dim: true);
        var ctrl = root.gameObject.AddComponent<RewardWindowCtrl>();
        // The two boxes are placed as a pair about the screen's centre: this one spans -530 to 30
        // and the chart's 50 to 530, with 20 between. Resizing either means working out both
        // offsets again.
        var box = UiKit.Panel("Box", root.transform, UiKit.Center, new Vector2(560f, 380f), new Vector2(-250f, 0f));
        var chart = UiKit.Panel("ChartBox", root.transform, UiKit.Center, new Vector2(480f, 380f), new Vector2(290f, 0f));
        ctrl.SpeedChart = MyRidesTemplates.RideChart(chart.transform, UiKit.Center, new Vector2(448f, 348f), default);
        var chequer = UiKit.Picture("Chequer", box.transform, UiKit.Top, new Vector2(520f, 16f), new Vector2(0f, 18f), Color.white);
        chequer.texture = UiTextures.ChequerBand;
        chequer.preserveAspect = false;
        // Title and subtitle start with the plain finished texts, so the window reads properly
        // even before the controller changes them.
        ctrl.TitleLabel = UiKit.Title(box.transform, RewardWindowCtrl.FinishedTitle, new Vector2(500f, 48f), new Vector2(0f, 46f));
        ctrl.PlaceLabel = UiKit.Label("Subtitle", box.transform, RewardWindowCtrl.FinishedLine, 18f, UiKit.Top, new Vector2(500f, 26f), new Vector2(0f, 94f));
        ctrl.PlaceLabel.color = UiKit.MutedColor;
        // The offsets are card centres: at -125 and 125, cards 220 wide leave a gap of 30 in the
        // middle.
        ctrl.DistanceLabel = Stat(box.transform, "Distance", "DISTANCE", "km", -125f);
        ctrl.TimeLabel = Stat(box.transform, "Time", "TIME", "min:s", 125f);
        // Empty until there is something to report. It stands 96 above the bottom edge, just clear
        // of the buttons, whose tops are at 28 + 54 = 82.
        ctrl.RideSavedLabel = UiKit.Label("RideSavedLabel", box.transform, "", 14f, UiKit.Bottom, new Vector2(520f, 22f), new Vector2(0f, -96f));
        ctrl.RideSavedLabel.color = UiKit.MutedColor;
        // Play Again is kept as the window's default button; Home below works through its click
        // handler alone.
        ctrl.DefaultButtons = [UiKit.Button("PlayAgainButton", box.transform, "Play Again", UiKit.BottomLeft, ButtonSize, new Vector2(70f, -28f), ctrl.OnClickButtonPlayAgain)];
        UiKit.SecondaryButton("GoHomeButton", box.transform, "Home", UiKit.BottomRight, ButtonSize, new Vector2(-70f, -28f), ctrl.OnClickButtonGoHome);
        return root.gameObject;
    }

    /// <summary>
    /// Makes a card with its caption above and unit below the figure, and returns the figure's
    /// Text, which starts empty. The name is a prefix: "Time" gives TimeCard, TimeCaption,
    /// TimeLabel and TimeUnit.
    /// </summary>
    private static Text Stat(Transform box, string name, string caption, string unit, float x)
    {
        var card = UiKit.Card(name + "Card", box, UiKit.Center, new Vector2(220f, 118f), new Vector2(x, 10f));
        UiKit.Caption(name + "Caption", card.transform, caption, UiKit.Top, new Vector2(200f, 20f), new Vector2(0f, 12f));
        var value = UiKit.Strong(name + "Label", card.transform, "", 44f, UiKit.Center, new Vector2(200f, 56f), new Vector2(0f, 4f));
        UiKit.Caption(name + "Unit", card.transform, unit, UiKit.Bottom, new Vector2(200f, 18f), new Vector2(0f, -10f)).bold = false;
        return value;
    }

    private static GameObject BuildLeaderboard()
    {
        var root = UiKit.WindowRoot("LeaderboardWindow", dim: true);
        var ctrl = root.gameObject.AddComponent<LeaderboardWindowCtrl>();
        // five riders fit without scrolling; the actions stand in a column beside the list
        var box = UiKit.Panel("Box", root.transform, UiKit.Center, new Vector2(860f, 620f));
        ctrl.TittleLabel = UiKit.Label("TittleLabel", box.transform, "", UiKit.TitleSize, UiKit.TopLeft, new Vector2(560f, 48f), new Vector2(24f, 20f), TextAnchor.MiddleLeft);
        ctrl.TittleLabel.bold = true;
        UiKit.Panel("Rule", box.transform, UiKit.TopLeft, new Vector2(56f, 4f), new Vector2(24f, 72f), UiKit.ButtonColor).cornerRadius = 2f;
        UiKit.Caption("PlaceColumn", box.transform, "#", UiKit.TopLeft, new Vector2(48f, 20f), new Vector2(51f, 88f));
        // Stands over the names in the rows: the list starts at 24 and a row's name at 180, which
        // makes 204. Moving the name in BuildLeaderboardRow means moving this too.
        UiKit.Caption("RiderColumn", box.transform, "RIDER", UiKit.TopLeft, new Vector2(200f, 20f), new Vector2(204f, 88f), TextAnchor.MiddleLeft);
        UiKit.Caption("TimeColumn", box.transform, "FINISH TIME", UiKit.TopLeft, new Vector2(200f, 20f), new Vector2(384f, 88f), TextAnchor.MiddleRight);
        var viewport = UiKit.Element("Viewport", box.transform).Place(UiKit.TopLeft, new Vector2(580f, 500f), new Vector2(24f, 110f));
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        // Starts with no size and hangs from the viewport's top, so the list begins at the top
        // edge.
        var content = UiKit.Element("ContentList", viewport.transform).Place(UiKit.Top, new Vector2(0f, 0f));
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 0f;
        layout.fitHeight = false;
        // One element serves two owners: the scroll component moves it, and the controller gets it
        // as the parent for the rows.
        scroll.content = content;
        ctrl.ContentList = content;

        // Shares the list's top of 110 and height of 500, so the two columns line up. The list
        // ends at 604 and this card starts at 860 - 24 - 216 = 620.
        var actions = UiKit.Card("Actions", box.transform, UiKit.TopRight, new Vector2(216f, 500f), new Vector2(-24f, 110f));
        UiKit.Caption("NextCaption", actions.transform, "WHAT NEXT?", UiKit.Top, new Vector2(200f, 20f), new Vector2(0f, 22f));
        var next = UiKit.Button("NextButton", actions.transform, "", UiKit.Top, ButtonSize, new Vector2(0f, 56f), ctrl.OnClickNextButton);
        ctrl.DefaultButtons = [next];
        // The button is made without words and its Text, again the first child, goes to the
        // controller, which can then name the next step.
        ctrl.NextButtonLabel = next.transform.GetChild(0).gameObject.GetComponent<Text>()!;
        ctrl.ShareAsFeedButton = UiKit.SecondaryButton("ShareAsFeedButton", actions.transform, "Share", UiKit.Top, ButtonSize, new Vector2(0f, 126f),
            ctrl.OnClickShareAsFeedButton);
        var shareHint = UiKit.Label("ShareHint", actions.transform, "Post your result picture to your activity feed", 15f, UiKit.Top, new Vector2(190f, 48f), new Vector2(0f, 188f));
        shareHint.color = UiKit.MutedColor;
        UiKit.SecondaryButton("ExitButton", actions.transform, "Exit", UiKit.Bottom, ButtonSize, new Vector2(0f, -22f), ctrl.OnClickExitButton);
        return root.gameObject;
    }

    private static GameObject BuildLeaderboardRow()
    {
        // The height comes from the controller's constant, so the row and the window's code use
        // one figure. The background card is a little narrower, which leaves 5 free at each side.
        var root = UiKit.Element("LeaderboardWindowListItem", null).Place(UiKit.Top, new Vector2(580f, LeaderboardWindowCtrl.RowHeight));
        var ctrl = root.gameObject.AddComponent<LeaderboardWindowListItemCtrl>();
        UiKit.Card("Background", root.transform, UiKit.Center, new Vector2(570f, 88f));
        var badge = UiKit.Picture("Badge", root.transform, UiKit.Left, new Vector2(48f, 48f), new Vector2(22f, 0f), UiKit.ButtonColor);
        badge.texture = UiTextures.Disc;
        // A child of the badge, not of the row, so the number stays centred on its disc if the
        // badge is moved.
        ctrl.IndexLabel = UiKit.Label("IndexLabel", badge.transform, "", 24f, UiKit.Center, new Vector2(48f, 48f));
        ctrl.IndexLabel.color = UiKit.ButtonTextColor;
        ctrl.IndexLabel.bold = true;
        // From the left, the badge takes 22 to 70, the picture 92 to 156, and the name starts at
        // 180.
        ctrl.PlayerThumb = UiKit.Thumb("PlayerThumb", root.transform, UiKit.Left, 64f, new Vector2(92f, 0f));
        ctrl.PlayerName = UiKit.Strong("PlayerName", root.transform, "", 24f, UiKit.Left, new Vector2(220f, 60f), new Vector2(180f, 0f), TextAnchor.MiddleLeft);
        ctrl.TimeLabel = UiKit.Label("TimeLabel", root.transform, "", 22f, UiKit.Right, new Vector2(180f, 60f), new Vector2(-24f, 0f), TextAnchor.MiddleRight);
        ctrl.TimeLabel.wrap = false;
        return root.gameObject;
    }
}
