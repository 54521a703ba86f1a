/*
 * Fills one row of the leaderboard and keeps its time current. SetOptions writes the texts and
 * starts the picture download; for a rider without a time it also subscribes to that opponent's
 * finish event. OnFinishNPC then replaces the waiting text, while the window that owns the row
 * corrects the place through SetPlace. OnDestroy ends the subscription.
 */
using System.Globalization;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.UI;

/// <summary>One leaderboard row; a rider still riding shows "waiting" until its finish arrives.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class LeaderboardWindowListItemCtrl : Behaviour
{
    public const string Waiting = "waiting";

    public UserInfo? userInfo;
    public Text IndexLabel = null!;
    public Text PlayerName = null!;
    public Text TimeLabel = null!;
    public Image PlayerThumb = null!;

    /// <summary>
    /// Stays null unless a subscription was made, which tells OnDestroy whether there is one to
    /// remove.
    /// </summary>
    private BicycleCtrl? _listenedRider;

    public void SetOptions(LeaderboardWindowListItemOptions options)
    {
        // The row is inactive while it is filled and comes back once its texts are set; the
        // picture may follow later.
        gameObject.SetActive(false);
        userInfo = options.userInfo;
        SetPlace(options.index);
        PlayerName.text = Formats.RiderName(userInfo);
        // Without a picture address the thumb is left as it is.
        if (!string.IsNullOrEmpty(userInfo?.profilePicURL))
        {
            _LoadThumb(userInfo.profilePicURL);
        }
        Log.Info("finish time: " + options.time.ToString(CultureInfo.InvariantCulture));
        if (options.time != BicycleCtrl.NotFinished)
        {
            TimeLabel.text = Formats.FinishTime(options.time);
        }
        else
        {
            Log.Info(userInfo?.userName + " is waiting");
            TimeLabel.text = Waiting;
            if (userInfo is not null)
            {
                // The id is the key to the opponents, so a row without user data cannot subscribe
                // and keeps the waiting text.
                _SetNPCOnFinish(userInfo.id);
            }
        }
        gameObject.SetActive(true);
    }

    /// <summary>The row's 1-based place; it changes when a rider still riding finishes ahead of others.</summary>
    public void SetPlace(int index) => IndexLabel.text = index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The picture arrives in a callback, by which time the row may have been destroyed; it is then
    /// dropped.
    /// </summary>
    public void _LoadThumb(string url) => Util.LoadTextureFromUrl(url, picture =>
    {
        if (!IsDestroyed && !IsDestroying)
        {
            PlayerThumb.texture = picture;
        }
    }, __Config.DOWNLOAD_IMG_WIDTH, __Config.DOWNLOAD_IMG_HEIGHT);

    public void _SetNPCOnFinish(int userId)
    {
        // Only opponents are looked up: an id that is not among them leaves the row without a
        // listener.
        if (SceneController.instance?.opponentPlayers.GetValueOrDefault(userId) is not { } rider)
        {
            return;
        }
        rider.OnFinishForLeaderboard += OnFinishNPC;
        _listenedRider = rider;
    }

    public void OnFinishNPC(LeaderboardWindowCtrl.FinishInfo info)
    {
        // Ignores a finish that belongs to another user or reaches a row on its way out.
        if (IsDestroying || IsDestroyed || info.userInfo?.id != userInfo?.id)
        {
            return;
        }
        TimeLabel.text = Formats.FinishTime(info.finishTime);
    }

    protected override void OnDestroy()
    {
        // The rider can outlive the row, and its event would otherwise keep a reference to the
        // destroyed row.
        if (_listenedRider is not null)
        {
            _listenedRider.OnFinishForLeaderboard -= OnFinishNPC;
        }
    }
}
#pragma warning restore IDE1006
