/*
 * Shows a friend's race invitation with a countdown, and ends when the rider rejects it, joins the
 * race or lets it run out. SetOptions starts everything: it loads the challenger, sets the
 * deadline and starts the expiry routine. Accepting runs through callbacks: the server reports
 * whether the challenger is already racing, then the socket joins the room and answers with
 * OnJoinedRoom or OnJoinFailed. Paths that end without a race call OnClose before Close, so the
 * scene listens for requests again; a successful join skips it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Routines;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.UI;

/// <summary>An invitation to a friend's race over whatever is open; it closes itself when the request expires.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class ChallengeAcceptWindowCtrl : WindowCtrl
{
    public const string FriendPlaying = "Sorry !Your friend is already in a race";
    public const string ChallengeOver = WaitingPlayersWindowCtrl.ChallengeOver;

    public Button AcceptButton = null!;
    public Button RejectButton = null!;
    public Image PlayerThumb = null!;
    public Text PlayerName = null!;
    public string roomId = "";

    /// <summary>The seconds left before the invitation expires; set with the template.</summary>
    public Text? ExpiryLabel;

    /// <summary>A bar that shrinks as the invitation runs out; set with the template.</summary>
    public RectTransform? ExpiryBar;

    private ChallengeAcceptWindowOptions _options = new();
    private Routine? _expiry;
    private float _expiresAt;
    private float _expiryBarWidth;
    /// <summary>
    /// True from the join request until its first answer; OnJoinedRoom ignores a success that comes
    /// when it is false.
    /// </summary>
    private bool _joining;
    /// <summary>
    /// The time left is never negative, so -1 makes the first ShowTimeLeft write the label.
    /// </summary>
    private int _shownSeconds = -1;

    public static ChallengeAcceptWindowCtrl? instance => InstanceOf<ChallengeAcceptWindowCtrl>();

    public void SetOptions(ChallengeAcceptWindowOptions options)
    {
        RegisterInstance<ChallengeAcceptWindowCtrl>();
        _options = options;
        roomId = options.roomId;
        UserBase.GetUser(options.userId, OnChallengerArrived);
        _expiresAt = Time.time + __Config.REQUEST_EXPIRE_TIME;
        // Keeps the full width before ShowTimeLeft overwrites it. SetOptions must therefore run
        // before the first Update, which would shrink the bar to zero and leave that as the full
        // width.
        _expiryBarWidth = ExpiryBar?.sizeDelta.X ?? 0f;
        ShowTimeLeft();
        _expiry = StartCoroutine(_Expire());
    }

    /// <summary>
    /// Only resumes listening for requests; callers close the window themselves.
    /// </summary>
    public void OnClose() => SceneController.instance?.StartListenIncomingRequest();

    public void OnClickButtonReject()
    {
        OnClose();
        Close();
    }

    public void OnClickButtonAccept()
    {
        // Both buttons are locked while the server is asked, so the rider can't accept twice or
        // reject halfway. The countdown keeps running meanwhile.
        AcceptButton.interactable = false;
        RejectButton.interactable = false;
        Server.CheckUserPlaying(_options.userId, OnChallengerPlaying);
    }

    protected override void Update() => ShowTimeLeft();

    /// <summary>
    /// Covers a window destroyed in mid-join; removing a handler that isn't attached does nothing.
    /// </summary>
    protected override void OnDestroy() => Socket.OnJoinFailed -= OnJoinFailed;

    private void OnChallengerArrived(UserInfo challenger)
    {
        // The user's data can arrive after the window has gone.
        if (IsDestroyed || IsDestroying)
        {
            return;
        }
        PlayerName.text = Formats.RiderName(challenger);
        if (!string.IsNullOrEmpty(challenger.profilePicURL))
        {
            Thumbs.Load(this, PlayerThumb, challenger.profilePicURL, __Config.DOWNLOAD_IMG_WIDTH, __Config.DOWNLOAD_IMG_WIDTH);
        }
    }

    private void OnChallengerPlaying(bool isPlaying)
    {
        if (IsDestroyed || IsDestroying)
        {
            return;
        }
        if (isPlaying)
        {
            // The expiry routine has not been stopped on this path, so it still closes the
            // invitation.
            UIController.instance?.ShowMessageWindow(FriendPlaying, () => { });
            return;
        }
        // the join ends in the room or in a failure; an expiry in between would leave the rider in a room without its window
        StopCoroutine(_expiry);
        _joining = true;
        // Subscribed before the join starts, so that even an immediate failure is heard.
        Socket.OnJoinFailed += OnJoinFailed;
        Socket.JoinRoom(roomId, OnJoinedRoom);
    }

    private void OnJoinedRoom()
    {
        if (IsDestroyed || IsDestroying || !_joining)
        {
            return;
        }
        _joining = false;
        Socket.OnJoinFailed -= OnJoinFailed;
        // a challenger who has gone leaves an empty room (or friends without a starter): nothing to wait for
        if (!Socket.IsMasterUserInRoom())
        {
            Socket.LeaveRoom();
            UIController.instance?.ShowMessageWindow(ChallengeOver, null);
            OnClose();
            Close();
            return;
        }
        if (SceneController.instance?.userInfo is { } user)
        {
            Socket.TriggerEvent(Socket.EventCode.JOIN_USER, new JsonObject { ["uid"] = user.id });
        }
        if (UIController.instance is { } ui)
        {
            // Closing comes first, or it would take the new waiting window with it.
            ui.CloseAllWindows();
            ui.ShowWaitingPlayersWindow();
        }
        Close();
    }

    /// <summary>The scene controller tells the player why; the invitation goes and polling resumes.</summary>
    private void OnJoinFailed(string reason)
    {
        _joining = false;
        Socket.OnJoinFailed -= OnJoinFailed;
        OnClose();
        Close();
    }

    private void ShowTimeLeft()
    {
        var left = MathF.Max(0f, _expiresAt - Time.time);
        // Rounds up, so 4.2 seconds left shows as 5 and 0 appears only once the time is up.
        var seconds = (int)MathF.Ceiling(left);
        if (ExpiryLabel is not null && seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            ExpiryLabel.text = seconds.ToString(CultureInfo.InvariantCulture) + " s";
        }
        if (ExpiryBar is not null && __Config.REQUEST_EXPIRE_TIME > 0)
        {
            // Scales the stored full width, not the current one, so the shrinking doesn't
            // compound: a 200-wide bar is 100 at half time. The check above also prevents a
            // division by zero.
            ExpiryBar.sizeDelta = new Vector2(_expiryBarWidth * left / __Config.REQUEST_EXPIRE_TIME, ExpiryBar.sizeDelta.Y);
        }
    }

    private IEnumerator _Expire()
    {
        // Waits as long as the deadline set in SetOptions, so the window closes about when the
        // countdown reaches 0.
        yield return new WaitForSeconds(__Config.REQUEST_EXPIRE_TIME);
        OnClose();
        Close();
    }
}
#pragma warning restore IDE1006
