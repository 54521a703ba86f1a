using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Routines;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Rooms.Client;

namespace PedalSprint.Game.UI;

/// <summary>
/// The challenger and the invited friends with their status, built once from the room's "masterUser" and
/// "waitingUsers"; "joinedUsers" and who is still in the room are read every 3 seconds. The master client's Start
/// starts the race for the room; once the challenger has left, the window says the challenge is over.
/// </summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class WaitingPlayersWindowCtrl : WindowCtrl
{
    public const float RowHeight = 100f;
    public const float WatchInterval = 3f;
    public const string ChallengeOver = "This challenge is over";

    public RectTransform ContentList = null!;
    public GameObject StartButton = null!;
    public Dictionary<int, WaitingPlayersWindowListItemCtrl> listItemMap = new();

    /// <summary>Says the challenge is over; hidden until then; set with the template.</summary>
    public Text? MessageLabel;

    private static readonly WaitForSeconds s_watchWait = new(WatchInterval);

    private readonly HashSet<int> _rowsAsked = new();
    private Routine? _watch;
    private int _master = -1;

    /// <summary>True once the challenger has left the room: nobody can start this race any more.</summary>
    public bool isOver { get; private set; }

    public static WaitingPlayersWindowCtrl? instance => InstanceOf<WaitingPlayersWindowCtrl>();

    public void Init()
    {
        _master = Socket.GetMasterUser();
        listItemMap = new Dictionary<int, WaitingPlayersWindowListItemCtrl>();
        StartButton.SetActive(Socket.IsMasterClient);
        MessageLabel?.gameObject.SetActive(false);
        AddRow(_master);
        foreach (var id in Socket.GetWaitingUsersList())
        {
            AddRow(id);
        }
        // every row counts, the master's too, or the last one could never be scrolled to
        ContentList.sizeDelta = new Vector2(ContentList.sizeDelta.X, RowHeight * _rowsAsked.Count);
        WatchJoinedUsers();
        StartCoroutine(_Expire());
    }

    /// <summary>
    /// Each pass ends by calling this again, so the watch goes on until the window is destroyed.
    /// Stopping the previous routine first keeps a single watch running even when another caller
    /// starts one.
    /// </summary>
    public void WatchJoinedUsers()
    {
        if (IsDestroyed || IsDestroying)
        {
            return;
        }
        StopCoroutine(_watch);
        _watch = StartCoroutine(_WatchJoinedUsers());
    }

    /// <summary>
    /// Sends the ids joined at this moment, for example {"players":[4,9]}; invited users who have
    /// not joined are left out.
    /// </summary>
    public void OnClickStartButton()
    {
        var players = new JsonArray();
        foreach (var id in Socket.GetJoinedUsersList())
        {
            players.Add(id);
        }
        Socket.TriggerEvent(Socket.EventCode.START_GAME, new JsonObject { ["players"] = players }, ReceiverGroup.All);
    }

    /// <summary>The challenger goes back to choosing friends; a friend whose challenge is over, to the quick-play window, where invitations find him again.</summary>
    public override void OnClickBackButton()
    {
        if (isOver)
        {
            UIController.instance?.ShowQuickPlayWindow();
            SceneController.instance?.StartListenIncomingRequest();
        }
        else
        {
            UIController.instance?.ShowChallengeRequestWindow();
        }
        Socket.LeaveRoom();
        Close();
    }

    protected override void Awake() => RegisterInstance<WaitingPlayersWindowCtrl>();

    /// <summary>One row per user id: an id listed twice, or the master's id among the invited, keeps its first row.</summary>
    private void AddRow(int userId)
    {
        if (!_rowsAsked.Add(userId))
        {
            return;
        }
        var master = Socket.GetMasterUser();
        UserBase.GetUser(userId, user =>
        {
            // The answer can arrive after the window was closed, when there is no list left to
            // hold a row.
            if (IsDestroyed || IsDestroying || R.data is not { } registry)
            {
                return;
            }
            var row = registry.sceneUI.WaitingPlayersWindowListItem.Instantiate<WaitingPlayersWindowListItemCtrl>(ContentList.transform, false);
            row.SetOptions(new WaitingPlayersWindowListItemOptions { userInfo = user });
            listItemMap[userId] = row;
            // The master shows as joined at once instead of after the next watch pass.
            if (userId == master)
            {
                row.SetStatus(WaitingPlayersWindowListItemCtrl.Status.JOINED);
            }
        });
    }

    private IEnumerator _WatchJoinedUsers()
    {
        var present = Socket.GetRoomUsers();
        foreach (var id in Socket.GetJoinedUsersList())
        {
            if (listItemMap.TryGetValue(id, out var row))
            {
                row.SetStatus(present.Contains(id) ? WaitingPlayersWindowListItemCtrl.Status.JOINED : WaitingPlayersWindowListItemCtrl.Status.LEFT);
            }
        }
        if (!Socket.IsMasterUserInRoom())
        {
            if (listItemMap.TryGetValue(_master, out var masterRow))
            {
                masterRow.SetStatus(WaitingPlayersWindowListItemCtrl.Status.LEFT);
            }
            EndChallenge();
        }
        yield return s_watchWait;
        WatchJoinedUsers();
    }

    // the room passes its master on to a friend, but only the challenger may start the race it invited to
    private void EndChallenge()
    {
        if (isOver)
        {
            return;
        }
        isOver = true;
        StartButton.SetActive(false);
        if (MessageLabel is not null)
        {
            MessageLabel.text = ChallengeOver;
            MessageLabel.gameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Touches the rows present when the time runs out, whatever their status; a later watch pass
    /// sets JOINED again for ids in the joined list.
    /// </summary>
    private IEnumerator _Expire()
    {
        yield return new WaitForSeconds(__Config.REQUEST_EXPIRE_TIME);
        foreach (var row in listItemMap.Values)
        {
            row.SetStatus(WaitingPlayersWindowListItemCtrl.Status.REJECTED);
        }
    }
}
#pragma warning restore IDE1006
