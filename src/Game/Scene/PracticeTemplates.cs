/*
 * Holds the practice tracks and builds the practice screens, their rows and the rider's marker.
 * AddTo is the way in: it registers the marker with the network templates, puts the window and row
 * templates on the UI registry and turns the tracks into records. The track curves are computed
 * when this type is initialised, while pictures wait behind Lazy until something reads them. The
 * windows share their value bar, ranked list and row layout with RaceWindowTemplates, so a change
 * there shows up here too.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene.Art;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Scene;

/// <summary>Practice as the scene sets it: the tracks, the track list and its rows, the practice HUD, its rows and the rider's marker.</summary>
public static class PracticeTemplates
{
    /// <summary>
    /// Leaves 8 units above and below the 80-unit thumbnail, the same as its left inset. The list
    /// height in BuildSelectTrack is worked out from this value, so change them together.
    /// </summary>
    private const float TrackRowHeight = 96f;
    /// <summary>
    /// The marker's layers are sized from this: shadow 50, ring 44 and picture 36, so 4 units of
    /// ring show round the picture.
    /// </summary>
    private const float MarkerSize = 40f;

    /// <summary>The tracks, shortest first: a velodrome, a park, a lake and a hill circuit.</summary>
    public static readonly PracticeTrack[] Tracks =
    [
        new("Velodrome", 0.25f, "practice-velodrome",
            [new(0f, 0.8f), new(1.6f, 0.76f), new(2.35f, 0f), new(1.6f, -0.76f), new(0f, -0.8f), new(-1.6f, -0.76f), new(-2.35f, 0f), new(-1.6f, 0.76f)]),
        new("Park Loop", 1f, "practice-park",
            [new(0f, 1f), new(1.3f, 0.9f), new(1.9f, 0.1f), new(1.2f, -0.9f), new(0f, -0.6f), new(-1.1f, -1f), new(-1.9f, -0.2f), new(-1.3f, 0.8f)]),
        new("Lakeside", 4f, "practice-lakeside",
            [new(0f, 1.2f), new(1.6f, 1.1f), new(2.4f, 0.2f), new(1.9f, -0.9f), new(0.6f, -0.5f), new(-0.3f, -1.2f), new(-1.7f, -1f), new(-2.3f, 0.1f), new(-1.5f, 1f)]),
        new("Hill Circuit", 10f, "practice-hills",
            [new(-0.5f, 1.1f), new(0.8f, 1.2f), new(1.5f, 0.5f), new(2.4f, 0.9f), new(2.6f, -0.2f), new(1.6f, -0.4f), new(1f, -1.1f), new(-0.4f, -0.6f),
                new(-1.3f, -1.2f), new(-2.4f, -0.7f), new(-2f, 0.2f), new(-1.2f, 0.1f), new(-1.6f, 0.9f)]),
    ];

    /// <summary>The other riders' marker pictures, handed out in turn.</summary>
    public static readonly Lazy<Sprite[]> OtherRiderPictures = new(() =>
    [
        new Sprite(TrackArt.Marker("MarkerBlue", ArtKit.Hex("#2F7DE1")), "MarkerBlue"),
        new Sprite(TrackArt.Marker("MarkerGreen", ArtKit.Hex("#2EA65A")), "MarkerGreen"),
        new Sprite(TrackArt.Marker("MarkerViolet", ArtKit.Hex("#8E4FD6")), "MarkerViolet"),
    ]);

    /// <summary>
    /// Painted when the first marker is built, then shared by all markers.
    /// </summary>
    private static readonly Lazy<Sprite> s_localPicture = new(() => new Sprite(TrackArt.Marker("MarkerLocal", UiKit.ButtonColor.ToColor32()), "MarkerLocal"));

    /// <summary>The practice rider, created through the room on every peer.</summary>
    public static readonly Template PracticePlayer = new("PracticePlayer", BuildMarker);

    public static void AddTo(R.SceneUI ui)
    {
        // The rider goes to the network templates and not to ui, because the room creates it on
        // the peers.
        NetworkTemplates.Register(PracticePlayer);
        ui.SelectTrackWindow = new Template("SelectTrackWindow", BuildSelectTrack);
        ui.SelectTrackWindowListItem = new Template("SelectTrackWindowListItem", BuildTrackRow);
        ui.PracticeGameplayWindow = new Template("PracticeGameplayWindow", BuildPracticeGameplay);
        // This template is a single row, although the gameplay window's controller has a
        // RidersNearbyPanel of its own that is the whole list.
        ui.RidersNearbyPanel = new Template("RidersNearbyPanel", BuildNearbyRow);
        // ToRecord reads Thumb, so all four list pictures are painted during this call. The larger
        // maps are not; each waits until its record's TrackPrefab is built.
        ui.Tracks = [.. Tracks.Select(t => t.ToRecord())];
        ui.OtherPracticePlayerSprites = OtherRiderPictures.Value;
    }

    private static GameObject BuildSelectTrack()
    {
        var root = UiKit.MenuRoot("SelectTrackWindow");
        var ctrl = root.gameObject.AddComponent<SelectTrackWindowCtrl>();
        var box = UiKit.Dialog(root.transform, new Vector2(640f, 620f), "Choose a track");
        var line = UiKit.Label("Subtitle", box.transform, "Ride laps with whoever is out on the same track", 17f, UiKit.Top, new Vector2(560f, 30f), new Vector2(0f, 84f));
        line.color = UiKit.MutedColor;
        // The 414 units hold exactly four rows: 4 × 96 plus three gaps of 10. A fifth track makes
        // the list scroll. The width of 592 must match the row width in BuildTrackRow, and leaves
        // 24 units either side in the dialog.
        ctrl.ContentList = UiKit.ScrollList(box.transform, UiKit.Top, new Vector2(592f, 414f), new Vector2(0f, 122f), 10f).gameObject;
        ctrl.BackButton = UiKit.SecondaryButton("BackButton", box.transform, "Back", UiKit.BottomLeft, new Vector2(120f, 48f), new Vector2(24f, -20f), ctrl.OnClickBackButton);
        return root.gameObject;
    }

    private static GameObject BuildTrackRow()
    {
        // Built without a parent; the list that shows the row supplies one. The width repeats that
        // of the scroll list.
        var root = UiKit.Element("SelectTrackWindowListItem", null).Place(UiKit.Top, new Vector2(592f, TrackRowHeight));
        var ctrl = root.gameObject.AddComponent<SelectTrackWindowListItemCtrl>();
        // The whole row is the click target, so the thumbnail and the badge below give up their
        // raycasts to let clicks through to it.
        UiKit.RowCard(root, ctrl.OnClickThis);
        ctrl.Thumb = UiKit.Picture("Thumb", root.transform, UiKit.Left, PracticeTrack.ThumbSize, new Vector2(8f, 0f), Color.white);
        ctrl.Thumb.cornerRadius = 8f;
        ctrl.Thumb.raycastTarget = false;
        // Text starts at 176, which is the 8-unit inset, the 150-unit thumbnail and a gap of 18.
        // It ends at 446, before the badge begins at 468. A change to PracticeTrack.ThumbSize
        // needs these offsets moved as well.
        ctrl.NameLabel = UiKit.Strong("NameLabel", root.transform, "", 26f, UiKit.Left, new Vector2(270f, 40f), new Vector2(176f, -12f), TextAnchor.MiddleLeft);
        var hint = UiKit.Label("Hint", root.transform, "One lap, then another", 15f, UiKit.Left, new Vector2(270f, 24f), new Vector2(176f, 20f), TextAnchor.MiddleLeft);
        hint.color = UiKit.MutedColor;
        var badge = UiKit.Panel("DistanceBadge", root.transform, UiKit.Right, new Vector2(104f, 44f), new Vector2(-20f, 0f), new Color(1f, 0.54f, 0.12f, 0.16f));
        // Half the badge's height of 44, which rounds its ends fully.
        badge.cornerRadius = 22f;
        badge.raycastTarget = false;
        ctrl.DistanceLabel = UiKit.Strong("DistanceLabel", badge.transform, "", 22f, UiKit.Center, new Vector2(100f, 44f));
        ctrl.DistanceLabel.color = UiKit.ButtonColor;
        return root.gameObject;
    }

    private static GameObject BuildPracticeGameplay()
    {
        // No dimming, because the window paints its own backdrop on the root instead of lying over
        // another view.
        var root = UiKit.WindowRoot("PracticeGameplayWindow", dim: false);
        var backdrop = root.gameObject.AddComponent<Image>();
        backdrop.texture = UiTextures.MenuBackdrop;
        var ctrl = root.gameObject.AddComponent<PracticeGameplayWindowCtrl>();
        // The cells are matched by position alone: speed, distance, time, calories, cadence,
        // power, heart rate. Reordering them in ValueBar would still compile but put figures under
        // the wrong captions, and fewer than seven would throw here.
        var values = RaceWindowTemplates.ValueBar(root.transform);
        (ctrl.SpeedText, ctrl.DistanceText, ctrl.TimeText, ctrl.CalorieText, ctrl.CadenceText, ctrl.PowerText, ctrl.HeartRateText) =
            (values[0], values[1], values[2], values[3], values[4], values[5], values[6]);
        ctrl.RidersNearbyPanel = RaceWindowTemplates.RankedList(root.transform, "ON THIS TRACK");

        var rounds = UiKit.Panel("Rounds", root.transform, UiKit.BottomRight, new Vector2(336f, 132f), new Vector2(-16f, -16f));
        UiKit.Caption("RoundsCaption", rounds.transform, "ROUNDS", UiKit.TopLeft, new Vector2(150f, 20f), new Vector2(22f, 16f), TextAnchor.MiddleLeft);
        ctrl.RoundsText = UiKit.Strong("RoundsText", rounds.transform, "0", 64f, UiKit.Left, new Vector2(150f, 80f), new Vector2(20f, 12f), TextAnchor.MiddleLeft);
        ctrl.RoundsText.color = UiKit.ButtonColor;
        var flag = UiKit.Picture("Flag", rounds.transform, UiKit.Right, new Vector2(84f, 84f), new Vector2(-24f, 0f), new Color(1f, 1f, 1f, 0.85f));
        flag.texture = UiTextures.Chequer;
        flag.preserveAspect = false;
        flag.cornerRadius = 10f;

        // practice at a set power, for a trainer that holds one: the figure, on and off, and two steps
        var erg = UiKit.Panel("Erg", root.transform, UiKit.BottomRight, new Vector2(336f, 56f), new Vector2(-16f, -160f));
        ctrl.ErgText = UiKit.Strong("ErgText", erg.transform, PracticeGameplayWindowCtrl.ErgOff, 20f, UiKit.Left, new Vector2(130f, 56f), new Vector2(16f, 0f), TextAnchor.MiddleLeft);
        // The three buttons are placed from the right edge, with 8 units between neighbours: ERG
        // covers 162 to 232, minus 240 to 280 and plus 288 to 328. The text ends at 146.
        UiKit.SecondaryButton("ErgButton", erg.transform, "ERG", UiKit.Right, new Vector2(70f, 40f), new Vector2(-104f, 0f), ctrl.OnClickErgButton);
        UiKit.SecondaryButton("ErgDownButton", erg.transform, "−", UiKit.Right, new Vector2(40f, 40f), new Vector2(-56f, 0f), ctrl.OnClickErgDown);
        UiKit.SecondaryButton("ErgUpButton", erg.transform, "+", UiKit.Right, new Vector2(40f, 40f), new Vector2(-8f, 0f), ctrl.OnClickErgUp);
        ctrl.ErgPanel = erg.gameObject;
        // Starts hidden. The controller keeps ErgPanel, the object to activate when the panel is
        // wanted.
        erg.gameObject.SetActive(false);

        var back = UiKit.SecondaryButton("BackButton", root.transform, "×", UiKit.TopLeft, new Vector2(52f, 52f), new Vector2(16f, 16f), ctrl.OnClickBackButton);
        // Relies on SecondaryButton making its label the first child. If that child carried no
        // Text, this line would throw while the window is being built.
        back.transform.GetChild(0).gameObject.GetComponent<Text>()!.fontSize = 34f;
        return root.gameObject;
    }

    private static GameObject BuildNearbyRow()
    {
        // Uses the race list's row so both lists line up, but attaches the practice controller,
        // which takes four of the cells. The panel itself is only coloured here.
        var (row, panel, name, speed, distance, time) = RaceWindowTemplates.RankedRowCells("RidersNearbyPanel");
        // the race list's dark row; practice rows keep one look whoever leads
        panel.color = Color.FromHex(RidersNearbyPanelItemMainCtrl.ColorText(RidersNearbyPanelItemMainCtrl.ColorStyle.DARK));
        var ctrl = row.AddComponent<RidersNearbyPanelItemCtrl>();
        (ctrl.NameText, ctrl.SpeedText, ctrl.DistanceText, ctrl.TimeText) = (name, speed, distance, time);
        return row;
    }

    private static GameObject BuildMarker()
    {
        // Pivoted on its centre, so the position set on the marker is the middle of the disc and
        // not its corner.
        var root = UiKit.Element("PracticePlayer", null).Place(UiKit.TopLeft, new Vector2(MarkerSize, MarkerSize), default, UiKit.Center);
        var view = root.gameObject.AddComponent<NetworkedView>();
        var rider = root.gameObject.AddComponent<PracticePlayerCtrl>();
        // The view, the sync controller and the pin below must all refer to this same rider, since
        // each is wired by hand and nothing looks the others up.
        rider.NetworkedObject = view;
        root.gameObject.AddComponent<PracticePlayerSyncController>().PracticePlayer = rider;
        var pin = root.gameObject.AddComponent<TrackMarkerPin>();
        pin.Player = rider;
        pin.LocalRing = UiKit.ButtonColor;
        pin.OtherRing = new Color(0.96f, 0.97f, 0.98f, 0.9f);
        // Everything visible hangs under Body, while the networking components stay on the root.
        // Switching Body off therefore hides the marker and leaves those components active.
        var body = UiKit.Element("Body", root.transform).Stretch();
        pin.Body = body.gameObject;
        // Shadow, ring and picture are added from back to front, each smaller than the last;
        // another order would cover the ring or the picture.
        var shadow = UiKit.Picture("Shadow", body.transform, UiKit.Center, new Vector2(MarkerSize + 10f, MarkerSize + 10f), new Vector2(0f, 2f), new Color(0f, 0f, 0f, 0.45f));
        shadow.texture = UiTextures.Disc;
        pin.Ring = UiKit.Picture("Ring", body.transform, UiKit.Center, new Vector2(MarkerSize + 4f, MarkerSize + 4f), default, Color.white);
        pin.Ring.texture = UiTextures.Disc;
        rider.PlayerThumb = UiKit.Picture("PlayerThumb", body.transform, UiKit.Center, new Vector2(MarkerSize - 4f, MarkerSize - 4f), default, Color.white);
        // The builder cannot tell whose marker this is, so each one starts with the local rider's
        // picture.
        rider.PlayerThumb.sprite = s_localPicture.Value;
        // Pushed 26 units below the body's bottom edge; at 22 high, that leaves 4 units between
        // disc and tag.
        var tag = UiKit.Panel("NameTag", body.transform, UiKit.Bottom, new Vector2(120f, 22f), new Vector2(0f, 26f), new Color(0.07f, 0.09f, 0.13f, 0.85f));
        tag.cornerRadius = 11f;
        pin.NameLabel = UiKit.Strong("NameLabel", tag.transform, "", 13f, UiKit.Center, new Vector2(114f, 22f));
        var graphics = new List<Graphic>();
        // Runs after all children exist, so the loop reaches the name tag and its label too.
        // Graphics added after this point would keep their own raycast setting and could catch
        // clicks meant for what lies under the marker.
        root.gameObject.GetComponentsInChildren(graphics);
        foreach (var graphic in graphics)
        {
            graphic.raycastTarget = false;
        }
        return root.gameObject;
    }
}
