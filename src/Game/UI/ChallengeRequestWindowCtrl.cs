using System.Numerics;
using System.Text.Json.Nodes;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.UI;

/// <summary>Lists the friends who are not racing; the ticked ones get a challenge request and the room is joined.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class ChallengeRequestWindowCtrl : WindowCtrl
{
    public const float RowHeight = 100f;
    public const string NoFriends = "No friends to list. Please select Quick Play option to play with the computer players";
    public const string SentRequestLog = "sent request to :";

    /// <summary>Friends who fit in the room beside the challenger.</summary>
    public const int FriendSeats = Socket.MaxPlayers - 1;

    public const string SeatsFull = "Room for four friends: untick one first";

    public RectTransform ContentList = null!;
    public Text MessageLabel = null!;
    public Button ChallengeButton = null!;

    /// <summary>The line under the list that says why a fifth friend cannot be ticked; set with the template.</summary>
    public Text? SeatsLabel;

    private static readonly Color SeatsFullColor = new(1f, 0.54f, 0.12f);

    private readonly List<int> _selectedPlayers = new();

    public static ChallengeRequestWindowCtrl? instance => InstanceOf<ChallengeRequestWindowCtrl>();

    public void Init()
    {
        RegisterInstance<ChallengeRequestWindowCtrl>();
        ChallengeButton.gameObject.SetActive(true);
        if (SceneController.instance?.userInfo is { } user)
        {
            Server.GetFriendsList(user.id, OnFriendsList);
        }
        // polling stays off: the player is about to challenge rather than be challenged
        if (ChallengeAcceptWindowCtrl.instance is { } accept)
        {
            accept.Close();
        }
    }

    /// <summary>Adds or removes a selected friend; false when a friend is added with every seat of the room taken.</summary>
    public bool SelectPlayer(int playerId, bool selected)
    {
        if (!selected)
        {
            _selectedPlayers.Remove(playerId);
        }
        else if (!_selectedPlayers.Contains(playerId))
        {
            if (_selectedPlayers.Count >= FriendSeats)
            {
                if (SeatsLabel is not null)
                {
                    SeatsLabel.text = SeatsFull;
                    SeatsLabel.color = SeatsFullColor;
                }
                return false;
            }
            _selectedPlayers.Add(playerId);
        }
        ChallengeButton.interactable = _selectedPlayers.Count > 0;
        return true;
    }

    public void OnClickChallengeButton()
    {
        ChallengeButton.interactable = false;
        if (SceneController.instance is not { userInfo: { } user } scene)
        {
            return;
        }
        var selectedUsers = new List<int>();
        foreach (var row in Rows())
        {
            if (row.selected && row.userInfo is { } friend)
            {
                selectedUsers.Add(friend.id);
            }
        }
        if (selectedUsers.Count == 0)
        {
            return;
        }
        // a room of its own: a friend still at the leaderboard of the last race may hold the run's room
        Socket.JoinOwnRoom(__Config.SOCKET_ROOM_ID, () => OnChallengeRoomJoined(user.id, selectedUsers));
        scene.StopListenIncomingRequest();
    }

    /// <summary>The master's join handler: each announced rider enters "joinedUsers". It outlives the window and touches only the room.</summary>
    public void OnJoinUser(int newUserId)
    {
        // The list belongs to the room, not to this window, so it is fetched, extended and handed
        // back on each announcement.
        var joined = Socket.GetJoinedUsersList();
        joined.Add(newUserId);
        Socket.SetJoinedUsersList(joined);
    }

    public override void OnClickBackButton()
    {
        UIController.instance?.ShowQuickPlayWindow();
        Close();
    }

    private void OnFriendsList(List<UserInfo> friends)
    {
        // The reply may come after the window has closed, and without the registry there is no
        // template to build rows from.
        if (IsDestroyed || IsDestroying || R.data is not { } registry)
        {
            return;
        }
        var count = 0;
        foreach (var friend in friends)
        {
            if (friend.isPlaying)
            {
                continue;
            }
            // The row is placed under the content list before SetOptions, because its SetSelected
            // looks for this window among its parents.
            var row = registry.sceneUI.ChallangeRequestWindowListItem.Instantiate<ChallengeRequestWindowListItemCtrl>(ContentList.transform, false);
            row.SetOptions(new ChallengeRequestWindowListItemCtrl.ChallangeRequestWindowListItemOptions { userInfo = friend });
            count++;
        }
        if (count > 0)
        {
            MessageLabel.gameObject.SetActive(false);
        }
        else
        {
            MessageLabel.text = NoFriends;
        }
        // The height follows the rows made, not the friends received: three friends with one
        // playing give two rows and a height of 200.
        ContentList.sizeDelta = new Vector2(ContentList.sizeDelta.X, RowHeight * count);
    }

    private void OnChallengeRoomJoined(int userId, List<int> selectedUsers)
    {
        // a later rejoin of the same room must not rebuild a waiting window the player has moved on from
        if (IsDestroyed || IsDestroying)
        {
            return;
        }
        if (Socket.IsMasterClient)
        {
            Socket.SetMasterUser(userId);
            Socket.SetWaitingUsersList(selectedUsers);
            Socket.OnJoinUser += OnJoinUser;
            Socket.TriggerEvent(Socket.EventCode.JOIN_USER, new JsonObject { ["uid"] = userId });
        }
        // the requests name the room actually joined, which may be a numbered one, and go once it says who challenges
        foreach (var friendId in selectedUsers)
        {
            Server.SendChallengeRequest(userId, friendId, Socket.RoomName ?? __Config.SOCKET_ROOM_ID, null);
            Log.Info(SentRequestLog + friendId);
        }
        UIController.instance?.ShowWaitingPlayersWindow();
        Close();
    }

    /// <summary>
    /// Collects the rows from the content's children in their order, skipping a child that lacks
    /// the row component.
    /// </summary>
    private List<ChallengeRequestWindowListItemCtrl> Rows()
    {
        var rows = new List<ChallengeRequestWindowListItemCtrl>();
        foreach (var child in ContentList.transform.children)
        {
            if (child.gameObject.GetComponent<ChallengeRequestWindowListItemCtrl>() is { } row)
            {
                rows.Add(row);
            }
        }
        return rows;
    }
}
#pragma warning restore IDE1006
