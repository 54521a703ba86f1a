/*
 * Shows one rider's name, picture and status in the waiting list. The waiting window clones a row,
 * fills it once through SetOptions, then calls SetStatus as riders join, leave or run out of time.
 * SetStatus keeps the status property, the label and the badge in step.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.UI;

/// <summary>One rider of the waiting list with its status: waiting, joined, rejected, or left after joining.</summary>
#pragma warning disable IDE1006, CA1707 // names shared with the rest of the game
public sealed class WaitingPlayersWindowListItemCtrl : Behaviour
{
    /// <summary>
    /// The colour sits in the text's own tags, so a change here needs a matching tint in
    /// BadgeColor.
    /// </summary>
    public const string WaitingText = "<color=yellow>waiting</color>";
    public const string JoinedText = "<color=lime>joined</color>";
    public const string RejectedText = "<color=red>rejected</color>";
    public const string LeftText = "<color=orange>left</color>";
    public const string YouSuffix = "(You)";

    public UserInfo? userInfo;
    public Image PlayerThumb = null!;
    public Text PlayerName = null!;
    public Text StatusLabel = null!;

    /// <summary>The pill behind the status, tinted to match it; set with the template.</summary>
    public Image? StatusBadge;

    public enum Status
    {
        WAITING = 0,
        JOINED = 1,
        REJECTED = 2,
        LEFT = 3,
    }

    /// <summary>The status the label shows.</summary>
    public Status status { get; private set; }

    public void SetOptions(WaitingPlayersWindowListItemOptions options)
    {
        gameObject.SetActive(false);
        userInfo = options.userInfo;
        // With nobody signed in the left id is null and matches no rider, so the suffix is left
        // off.
        var isMe = userInfo is not null && SceneController.instance?.userInfo?.id == userInfo.id;
        PlayerName.text = Formats.RiderName(userInfo) + (isMe ? YouSuffix : "");
        // Without a picture address the thumb keeps the image it already has.
        if (!string.IsNullOrEmpty(userInfo?.profilePicURL))
        {
            Thumbs.Load(this, PlayerThumb, userInfo.profilePicURL, __Config.DOWNLOAD_IMG_WIDTH, __Config.DOWNLOAD_IMG_HEIGHT);
        }
        gameObject.SetActive(true);
    }

    /// <summary>
    /// The last call wins, whatever came before: a row set to REJECTED turns back to JOINED when
    /// the window's next check finds that rider joined and present.
    /// </summary>
    public void SetStatus(Status value)
    {
        var text = value switch
        {
            Status.WAITING => WaitingText,
            Status.JOINED => JoinedText,
            Status.REJECTED => RejectedText,
            Status.LEFT => LeftText,
            _ => null,
        };
        // A value outside the enum, such as 9, leaves before anything changes, so property, label
        // and badge still agree.
        if (text is null)
        {
            return;
        }
        status = value;
        StatusLabel.text = text;
        if (StatusBadge is not null)
        {
            StatusBadge.color = BadgeColor(value);
        }
    }

    /// <summary>
    /// The property starts at WAITING anyway, as that is 0; this call is what brings the label and
    /// badge in line.
    /// </summary>
    protected override void Awake() => SetStatus(Status.WAITING);

    /// <summary>
    /// The last arm serves WAITING, since SetStatus turns undefined values away first.
    /// </summary>
    private static Color BadgeColor(Status value) => value switch
    {
        Status.JOINED => new Color(0f, 1f, 0f, 0.14f),
        Status.REJECTED => new Color(1f, 0f, 0f, 0.16f),
        Status.LEFT => new Color(1f, 0.65f, 0f, 0.16f),
        _ => new Color(1f, 0.92f, 0.02f, 0.13f),
    };
}
#pragma warning restore IDE1006, CA1707
