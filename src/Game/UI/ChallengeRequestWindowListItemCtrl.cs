using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.UI;

/// <summary>One friend of the challenge list; a click ticks or unticks it.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class ChallengeRequestWindowListItemCtrl : Behaviour
{
    public UserInfo? userInfo;
    public Image PlayerThumb = null!;
    public Text PlayerName = null!;
    public GameObject ToggleTick = null!;
    public bool selected;

    /// <summary>The row's look while ticked (outline in the accent colour); set with the template.</summary>
    public GameObject? SelectedFrame;

    public void SetOptions(ChallangeRequestWindowListItemOptions options)
    {
        // Hidden while it is being filled and shown again at the end, so a half-filled row is not
        // seen.
        gameObject.SetActive(false);
        userInfo = options.userInfo;
        PlayerName.text = Formats.RiderName(userInfo);
        if (!string.IsNullOrEmpty(userInfo?.profilePicURL) && __Config.DOWNLOAD_IMG_IN_CHALLENGE_WINDOW)
        {
            Thumbs.Load(this, PlayerThumb, userInfo.profilePicURL, __Config.DOWNLOAD_IMG_WIDTH, __Config.DOWNLOAD_IMG_HEIGHT);
        }
        // Comes after userInfo is set, because SetSelected passes that user's id to the window.
        SetSelected(false);
        gameObject.SetActive(true);
    }

    /// <summary>Ticks or unticks the row; a tick the window refuses (every seat taken) leaves it unticked.</summary>
    public void SetSelected(bool isTrue)
    {
        if (isTrue && userInfo is not null && gameObject.GetComponentInParent<ChallengeRequestWindowCtrl>()?.SelectPlayer(userInfo.id, true) == false)
        {
            return;
        }
        selected = isTrue;
        ToggleTick.SetActive(isTrue);
        SelectedFrame?.SetActive(isTrue);
        if (!isTrue && userInfo is not null)
        {
            gameObject.GetComponentInParent<ChallengeRequestWindowCtrl>()?.SelectPlayer(userInfo.id, false);
        }
    }

    public void OnClickThis() => SetSelected(!selected);

    /// <summary>The row's data.</summary>
    public sealed class ChallangeRequestWindowListItemOptions
    {
        public UserInfo? userInfo;
    }
}
#pragma warning restore IDE1006
