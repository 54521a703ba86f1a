/*
 * Shows the challenge room's riders and keeps their status current until the race starts or the
 * request expires. Init reads the ids from Socket and asks UserBase for each user; the callbacks
 * create the rows and enter them in listItemMap. A repeating watch routine and a one-time expiry
 * routine then find the rows through that map. Init has to run once the room's user lists can be
 * read, since it alone starts both routines.
 */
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
/// "waitingUsers"; "joinedUsers" is read every 3 seconds. The master client's Start starts the race for the room.
/// </summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class WaitingPlayersWindowCtrl : WindowCtrl
{
    public const float RowHeight = 100f;
    public const float WatchInterval = 3f;

    public RectTransform ContentList = null!;
    public GameObject StartButton = null!;
    public Dictionary<int, WaitingPlayersWindowListItemCtrl> listItemMap = new();

    private static readonly WaitForSeconds s_watchWait = new(WatchInterval);

    /// <summary>
    /// Ids are noted when the user is requested, not when the row appears, so a duplicate is caught
    /// while the first answer is still pending.
    /// </summary>
    private readonly HashSet<int> _rowsAsked = new();
    private Routine? _watch;

    public static WaitingPlayersWindowCtrl? instance => InstanceOf<WaitingPlayersWindowCtrl>();

    public void Init()
    {
        var master = Socket.GetMasterUser();
        listItemMap = new Dictionary<int, WaitingPlayersWindowListItemCtrl>();
        StartButton.SetActive(Socket.IsMasterClient);
        AddRow(master);
        var waiting = Socket.GetWaitingUsersList();
        foreach (var id in waiting)
        {
            AddRow(id);
        }
        ContentList.sizeDelta = new Vector2(ContentList.sizeDelta.X, RowHeight * waiting.Count);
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

    public override void OnClickBackButton()
    {
        UIController.instance?.ShowChallengeRequestWindow();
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
        foreach (var id in Socket.GetJoinedUsersList())
        {
            // A joined user whose row has not been created yet is skipped here and picked up by a
            // later pass.
            if (listItemMap.TryGetValue(id, out var row))
            {
                row.SetStatus(WaitingPlayersWindowListItemCtrl.Status.JOINED);
            }
        }
        yield return s_watchWait;
        WatchJoinedUsers();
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
