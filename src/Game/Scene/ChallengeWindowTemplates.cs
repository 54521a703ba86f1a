/*
 * Builds the object trees for the challenge screens: the friend picker, the incoming invitation,
 * the waiting room, and the rows that fill the two lists. AddTo wraps the private builders in
 * named templates and stores them on the scene's UI resources. A window or row builder makes a
 * root, adds its controller component, then creates the widgets and hands the controller those it
 * has to change or listen to. The two list windows share ListDialog, which also attaches the
 * scrollbar, and the two row kinds share RowThumb and RowName. Texts and pictures set here are
 * starting values; what happens on a click is up to the controllers.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Scene;

/// <summary>The challenge windows: the friends to invite, the invitation, and the riders waiting for the start.</summary>
public static class ChallengeWindowTemplates
{
    /// <summary>
    /// The list is placed 150 below the dialog's top and is 300 high, so it ends at 450 and leaves
    /// 110 of the 560 for the buttons and hints. Changing either height means checking the offsets
    /// in the builders, which are plain numbers.
    /// </summary>
    private static readonly Vector2 WindowSize = new(700f, 560f);
    private static readonly Vector2 ListSize = new(620f, 300f);
    /// <summary>
    /// The height comes from the controller's constant, so a row here and any height worked out
    /// from that constant agree.
    /// </summary>
    private static readonly Vector2 RowSize = new(620f, ChallengeRequestWindowCtrl.RowHeight);
    /// <summary>
    /// Centred in a 620 wide row, the card leaves 6 free on the left and right; ListDialog's left
    /// caption adds the same 6 to line up with it.
    /// </summary>
    private static readonly Vector2 RowCard = new(608f, 88f);
    private static readonly Vector2 ActionButton = new(220f, 56f);
    private static readonly Vector2 BackButton = new(120f, 48f);
    private static readonly Vector2 DialogButton = new(190f, 54f);
    private static readonly Color SelectedTint = new(1f, 0.54f, 0.12f, 0.14f);

    /// <summary>
    /// Templates receive the builder methods themselves, not finished objects. The "Challange"
    /// spelling is part of the resource members and template names, so correcting it in one place
    /// only would break the match.
    /// </summary>
    public static void AddTo(R.SceneUI ui)
    {
        ui.ChallangeRequestWindow = new Template("ChallangeRequestWindow", BuildChallengeRequest);
        ui.ChallangeRequestWindowListItem = new Template("ChallangeRequestWindowListItem", BuildFriendRow);
        ui.ChallengeAcceptWindow = new Template("ChallengeAcceptWindow", BuildInvitation);
        ui.WaitingPlayersWindow = new Template("WaitingPlayersWindow", BuildWaitingPlayers);
        ui.WaitingPlayersWindowListItem = new Template("WaitingPlayersWindowListItem", BuildWaitingRow);
    }

    private static GameObject BuildChallengeRequest()
    {
        var root = UiKit.MenuRoot("ChallangeRequestWindow");
        var ctrl = root.gameObject.AddComponent<ChallengeRequestWindowCtrl>();
        // The scrolling content goes straight into the controller's ContentList field through the
        // out argument, so the controller must be added before this call.
        var box = ListDialog(root.transform, "Challenge friends", "Tick the friends you want to race; each gets your invitation", "FRIENDS", "",
            out ctrl.ContentList);
        // At 230 to 350 from the top, this label lies over the list area (150 to 450), using the
        // space while there are no rows.
        ctrl.MessageLabel = UiKit.Label("MessageLabel", box.transform, "Looking for your friends...", 20f, UiKit.Top, new Vector2(520f, 120f), new Vector2(0f, 230f));
        ctrl.MessageLabel.color = UiKit.MutedColor;
        ctrl.ChallengeButton = UiKit.Button("ChallengeButton", box.transform, "Challenge", UiKit.BottomRight, ActionButton, new Vector2(-24f, -24f),
            ctrl.OnClickChallengeButton);
        // Starts disabled, so nothing can be sent before other code enables it.
        ctrl.ChallengeButton.interactable = false;
        ctrl.DefaultButtons = [ctrl.ChallengeButton];
        var hint = UiKit.Label("Hint", box.transform, "Up to four friends race with you", 16f, UiKit.Bottom, new Vector2(260f, 48f), new Vector2(-30f, -28f));
        hint.color = UiKit.MutedColor;
        // The hint doubles as the controller's SeatsLabel, so its wording is only the initial
        // text.
        ctrl.SeatsLabel = hint;
        ctrl.BackButton = UiKit.SecondaryButton("BackButton", box.transform, "Back", UiKit.BottomLeft, BackButton, new Vector2(24f, -28f), ctrl.OnClickBackButton);
        return root.gameObject;
    }

    /// <summary>
    /// The row is built without a parent, so whoever creates it has to attach it to a list's
    /// content.
    /// </summary>
    private static GameObject BuildFriendRow()
    {
        var root = UiKit.Element("ChallangeRequestWindowListItem", null).Place(UiKit.Top, RowSize);
        var ctrl = root.gameObject.AddComponent<ChallengeRequestWindowListItemCtrl>();
        var card = UiKit.Card("Background", root.transform, UiKit.Center, RowCard);
        var button = card.gameObject.AddComponent<Button>();
        // The card is the graphic the button tints, so hover and press colours act on the whole
        // row background. Hover is 1.6, above the normal colour range, and pressed is 0.8, which
        // makes the two states easy to tell apart.
        button.targetGraphic = card;
        button.highlightedColor = new Color(1.6f, 1.6f, 1.6f);
        button.pressedColor = new Color(0.8f, 0.8f, 0.8f);
        button.onClick.AddListener(ctrl.OnClickThis);
        var frame = UiKit.Panel("SelectedFrame", root.transform, UiKit.Center, RowCard, default, SelectedTint);
        frame.cornerRadius = UiKit.ButtonRadius;
        frame.outlineWidth = 2.5f;
        frame.outlineColor = UiKit.ButtonColor;
        // The frame covers the card exactly; as a raycast target it would take the clicks meant
        // for the card's button. The tick box parts are switched off for the same reason.
        frame.raycastTarget = false;
        ctrl.SelectedFrame = frame.gameObject;
        ctrl.PlayerThumb = RowThumb(root.transform);
        ctrl.PlayerName = RowName(root.transform);

        var box = UiKit.Panel("TickBox", root.transform, UiKit.Right, new Vector2(40f, 40f), new Vector2(-30f, 0f), new Color(1f, 1f, 1f, 0.04f));
        box.cornerRadius = 10f;
        box.outlineWidth = 2f;
        box.outlineColor = new Color(1f, 1f, 1f, 0.35f);
        box.raycastTarget = false;
        // The filled square is as large as the box and is the parent of the mark, so toggling this
        // one object shows or hides both.
        var tick = UiKit.Panel("ToggleTick", box.transform, UiKit.Center, new Vector2(40f, 40f), default, UiKit.ButtonColor);
        tick.cornerRadius = 10f;
        tick.raycastTarget = false;
        var mark = UiKit.Picture("Mark", tick.transform, UiKit.Center, new Vector2(30f, 30f), default, UiKit.ButtonTextColor);
        mark.texture = UiTextures.Tick;
        mark.raycastTarget = false;
        ctrl.ToggleTick = tick.gameObject;
        return root.gameObject;
    }

    private static GameObject BuildInvitation()
    {
        var root = UiKit.WindowRoot("ChallengeAcceptWindow", dim: true);
        var ctrl = root.gameObject.AddComponent<ChallengeAcceptWindowCtrl>();
        // The dialog title is left empty because the flag and the coloured heading below take its
        // place.
        var box = UiKit.Dialog(root.transform, new Vector2(520f, 390f), "");
        // it opens over any window: nothing of that one may show through
        box.color = new Color(UiKit.PanelColor.r, UiKit.PanelColor.g, UiKit.PanelColor.b, 1f);
        box.outlineWidth = 2f;
        box.outlineColor = UiKit.ButtonColor;
        var flag = UiKit.Picture("Flag", box.transform, UiKit.Top, new Vector2(22f, 22f), new Vector2(-70f, 26f), Color.white);
        flag.texture = UiTextures.Chequer;
        flag.preserveAspect = false;
        var heading = UiKit.Caption("Heading", box.transform, "RACE INVITATION", UiKit.Top, new Vector2(160f, 22f), new Vector2(14f, 26f));
        heading.color = UiKit.ButtonColor;
        ctrl.PlayerThumb = UiKit.Thumb("PlayerThumb", box.transform, UiKit.Top, 96f, new Vector2(0f, 60f));
        ctrl.PlayerName = UiKit.Strong("PlayerName", box.transform, "A friend", 30f, UiKit.Top, new Vector2(460f, 40f), new Vector2(0f, 172f));
        var line = UiKit.Label("Line", box.transform, "challenges you to a sprint", 19f, UiKit.Top, new Vector2(460f, 26f), new Vector2(0f, 212f));
        line.color = UiKit.MutedColor;

        var track = UiKit.Panel("ExpiryTrack", box.transform, UiKit.Top, new Vector2(420f, 6f), new Vector2(0f, 256f), new Color(1f, 1f, 1f, 0.1f));
        track.cornerRadius = 3f;
        // The fill starts as wide as its track (420) and is anchored to the left, so narrowing its
        // rectangle shows time running out.
        var fill = UiKit.Panel("ExpiryBar", track.transform, UiKit.Left, new Vector2(420f, 6f), default, UiKit.ButtonColor);
        fill.cornerRadius = 3f;
        ctrl.ExpiryBar = fill.rectTransform;
        // Two 200 wide labels centred at -110 and 110 span -210 to -10 and 10 to 210, so their
        // outer edges meet the ends of the 420 wide track.
        UiKit.Caption("ExpiryCaption", box.transform, "EXPIRES IN", UiKit.Top, new Vector2(200f, 20f), new Vector2(-110f, 268f), TextAnchor.MiddleLeft);
        ctrl.ExpiryLabel = UiKit.Caption("ExpiryLabel", box.transform, "", UiKit.Top, new Vector2(200f, 20f), new Vector2(110f, 268f), TextAnchor.MiddleRight);
        ctrl.ExpiryLabel.color = UiKit.TextColor;

        ctrl.RejectButton = UiKit.SecondaryButton("RejectButton", box.transform, "Reject", UiKit.BottomLeft, DialogButton, new Vector2(40f, -24f),
            ctrl.OnClickButtonReject);
        ctrl.AcceptButton = UiKit.Button("AcceptButton", box.transform, "Accept", UiKit.BottomRight, DialogButton, new Vector2(-40f, -24f),
            ctrl.OnClickButtonAccept);
        ctrl.DefaultButtons = [ctrl.AcceptButton];
        // Back and Reject are the same button, so backing out through it declines the invitation
        // instead of leaving it open.
        ctrl.BackButton = ctrl.RejectButton;
        return root.gameObject;
    }

    private static GameObject BuildWaitingPlayers()
    {
        var root = UiKit.MenuRoot("WaitingPlayersWindow");
        var ctrl = root.gameObject.AddComponent<WaitingPlayersWindowCtrl>();
        var box = ListDialog(root.transform, "Waiting for riders", "Friends turn joined as they accept; the challenger starts the race", "RIDER",
            "STATUS", out ctrl.ContentList);
        var hint = UiKit.Label("Hint", box.transform, "No answer in time reads rejected", 16f, UiKit.Bottom, new Vector2(300f, 48f),
            new Vector2(-20f, -28f));
        hint.color = UiKit.MutedColor;
        // Sits 4 below the list's lower edge at 450, so it never covers a row.
        ctrl.MessageLabel = UiKit.Strong("MessageLabel", box.transform, "", 20f, UiKit.Top, new Vector2(ListSize.X, 28f), new Vector2(0f, 454f));
        ctrl.MessageLabel.color = UiKit.ButtonColor;
        ctrl.MessageLabel.gameObject.SetActive(false);
        var start = UiKit.Button("StartButton", box.transform, "Start", UiKit.BottomRight, ActionButton, new Vector2(-24f, -24f), ctrl.OnClickStartButton);
        // Passed as a whole object, so the controller can hide the button entirely, while
        // DefaultButtons takes the button component.
        ctrl.StartButton = start.gameObject;
        ctrl.DefaultButtons = [start];
        ctrl.BackButton = UiKit.SecondaryButton("BackButton", box.transform, "Back", UiKit.BottomLeft, BackButton, new Vector2(24f, -28f), ctrl.OnClickBackButton);
        return root.gameObject;
    }

    private static GameObject BuildWaitingRow()
    {
        var root = UiKit.Element("WaitingPlayersWindowListItem", null).Place(UiKit.Top, RowSize);
        var ctrl = root.gameObject.AddComponent<WaitingPlayersWindowListItemCtrl>();
        // Unlike the friend row, this card gets no button: the row only displays a rider.
        UiKit.Card("Background", root.transform, UiKit.Center, RowCard);
        ctrl.PlayerThumb = RowThumb(root.transform);
        ctrl.PlayerName = RowName(root.transform);
        // The badge has the width (136) and right inset (26) that ListDialog uses for its right
        // caption, so the two line up; change them together. A radius of 20 on a height of 40
        // gives fully round ends.
        var badge = UiKit.Panel("StatusBadge", root.transform, UiKit.Right, new Vector2(136f, 40f), new Vector2(-26f, 0f), new Color(1f, 1f, 1f, 0.1f));
        badge.cornerRadius = 20f;
        ctrl.StatusBadge = badge;
        ctrl.StatusLabel = UiKit.Strong("StatusLabel", badge.transform, "", 20f, UiKit.Center, new Vector2(130f, 40f));
        return root.gameObject;
    }

    /// <summary>A menu dialog around a scrolling list of rows, with column captions over it.</summary>
    private static Image ListDialog(Transform root, string title, string subtitle, string leftColumn, string rightColumn, out RectTransform content)
    {
        var box = UiKit.Dialog(root, WindowSize, title);
        var line = UiKit.Label("Subtitle", box.transform, subtitle, 17f, UiKit.Top, new Vector2(WindowSize.X - 80f, 30f), new Vector2(0f, 84f));
        line.color = UiKit.MutedColor;
        // Side margin of the list inside the dialog: (700 - 620) / 2 = 40. The captions and the
        // scrollbar are placed from it.
        var left = (WindowSize.X - ListSize.X) * 0.5f;
        UiKit.Caption("LeftColumn", box.transform, leftColumn, UiKit.TopLeft, new Vector2(200f, 20f), new Vector2(left + 6f, 126f), TextAnchor.MiddleLeft);
        // An empty right caption means the list has no second column, as in the friend picker.
        if (rightColumn.Length > 0)
        {
            UiKit.Caption("RightColumn", box.transform, rightColumn, UiKit.TopRight, new Vector2(136f, 20f), new Vector2(-left - 26f, 126f));
        }
        content = UiKit.ScrollList(box.transform, UiKit.Top, ListSize, new Vector2(0f, 150f), 0f);
        // the windows set the list's height from their row counts
        content.gameObject.GetComponent<VerticalLayoutGroup>()!.fitHeight = false;
        // The bar starts at 40 + 620 + 8 = 668 and is 8 wide, so it stays in the dialog's right
        // margin, clear of the rows.
        AddScrollbar(box.transform, content, new Vector2(left + ListSize.X + 8f, 150f));
        return box;
    }

    private static void AddScrollbar(Transform box, RectTransform content, Vector2 offset)
    {
        var track = UiKit.Panel("ScrollTrack", box, UiKit.TopLeft, new Vector2(8f, ListSize.Y), offset, new Color(1f, 1f, 1f, 0.08f));
        track.cornerRadius = 4f;
        track.raycastTarget = false;
        var thumb = UiKit.Panel("ScrollThumb", track.transform, UiKit.Top, new Vector2(8f, ListSize.Y), default, UiKit.ButtonColor);
        thumb.cornerRadius = 4f;
        thumb.raycastTarget = false;
        // The indicator lives on the dialog and not on the track, because the track is switched
        // off below and a component on an inactive object would not get its updates.
        var indicator = box.gameObject.AddComponent<ScrollIndicatorCtrl>();
        // Relies on ScrollList putting the ScrollRect on the content's direct parent; another
        // layer between them would leave Scroll null.
        indicator.Scroll = content.transform.parent!.gameObject.GetComponent<ScrollRect>()!;
        indicator.Track = track.rectTransform;
        indicator.Thumb = thumb.rectTransform;
        // Hidden at first; the indicator holds the track and can show it again.
        track.gameObject.SetActive(false);
    }

    private static Image RowThumb(Transform row) => UiKit.Thumb("PlayerThumb", row, UiKit.Left, 64f, new Vector2(24f, 0f));

    /// <summary>
    /// The thumb covers 24 to 88 from the row's left and the name 112 to 442. The status badge
    /// begins at 620 - 26 - 136 = 458, so a wider name box would soon run into it.
    /// </summary>
    private static Text RowName(Transform row) =>
        UiKit.Strong("PlayerName", row, "", 24f, UiKit.Left, new Vector2(330f, 60f), new Vector2(112f, 0f), TextAnchor.MiddleLeft);
}
