/*
 * Builds the standings of the race from the scene's player and opponents, with one FinishInfo and
 * one row per rider. Init collects and sorts the entries, then creates the rows; later, a finish
 * event from a rider still on the road updates its entry, sorts again and moves the rows. The type
 * given to Init decides whether the window acts as the result or as the leaderboard that follows
 * it. Sharing runs as a coroutine that prepares and posts a picture, and the server's answer comes
 * back in a callback that can outlive the window.
 */
using System.Collections;
using System.Numerics;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Routines;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.UI;

/// <summary>Every rider of the race by finish time; riders still on the road fill in their time when they finish.</summary>
#pragma warning disable IDE1006, CA1707 // names shared with the rest of the game
public sealed class LeaderboardWindowCtrl : WindowCtrl
{
    public const float RowHeight = 100f;
    public const string PleaseWait = "Please wait...";
    public const string FeedShared = "Feed shared";
    public const string FeedNotShared = "Feed could not be shared";
    /// <summary>How long the share's outcome stays up.</summary>
    public const float FeedMessageTime = 4f;

    public enum Type
    {
        GAME_RESULT = 0,
        LEADERBOARD = 1,
    }

    /// <summary>A rider's finish: race-clock seconds, 999999 while still riding.</summary>
    public sealed class FinishInfo
    {
        public float finishTime = BicycleCtrl.NotFinished;
        public UserInfo? userInfo;
    }

    public RectTransform ContentList = null!;
    public Text TittleLabel = null!;
    public Text NextButtonLabel = null!;
    public Button ShareAsFeedButton = null!;
    public List<FinishInfo> finalList = new();

    private readonly Dictionary<FinishInfo, BicycleCtrl> _riders = new();
    /// <summary>
    /// Keyed by the entry object itself, as FinishInfo defines no equality: two riders with the
    /// same time keep separate rows.
    /// </summary>
    private readonly Dictionary<FinishInfo, LeaderboardWindowListItemCtrl> _rows = new();
    /// <summary>
    /// Holds the very delegates that were subscribed, because a lambda can be unsubscribed only
    /// through an equal delegate.
    /// </summary>
    private readonly List<(BicycleCtrl Rider, Action<FinishInfo> Listener)> _listeners = new();
    private Comparison<FinishInfo>? _byRaceOrder;
    private Type _type;

    public static LeaderboardWindowCtrl? instance => InstanceOf<LeaderboardWindowCtrl>();

    /// <summary>
    /// Compares times alone, so two riders still on the road count as equal here; RaceOrder
    /// separates them by distance.
    /// </summary>
    public static int _SortByFinishTime(FinishInfo info1, FinishInfo info2) => info1.finishTime.CompareTo(info2.finishTime);

    public void Init(Type type)
    {
        _type = type;
        TittleLabel.text = type == Type.GAME_RESULT ? "Result" : "Leaderboard";
        NextButtonLabel.text = type == Type.GAME_RESULT ? "Leaderboard" : "Race Again";
        // USER_ID 0 is local play under a typed name, where sharing is off.
        if (__Config.USER_ID == 0)
        {
            ShareAsFeedButton.interactable = false;
        }
        // Without a scene the window keeps its labels but gets no entries and no rows.
        if (SceneController.instance is not { } scene)
        {
            return;
        }
        finalList = new List<FinishInfo>();
        Add(scene.player, scene.userInfo);
        foreach (var rider in scene.opponentPlayers.Values)
        {
            if (!rider.IsDestroyed)
            {
                Add(rider, rider.userInfo);
            }
        }
        finalList.Sort(_byRaceOrder ??= RaceOrder);
        var place = 1;
        foreach (var entry in finalList)
        {
            // Rows are made only after the sort, since the place is written into the row as it is
            // created.
            _rows[entry] = _CreateLeaderboardItem(place++, entry.userInfo, entry.finishTime);
        }
        // Five riders make the list 500 high; its width is kept.
        ContentList.sizeDelta = new Vector2(ContentList.sizeDelta.X, RowHeight * finalList.Count);
    }

    public void OnClickNextButton()
    {
        // This branch must agree with the button text chosen in Init: "Leaderboard" opens the
        // second window, "Race Again" restarts the scene.
        if (_type == Type.GAME_RESULT)
        {
            UIController.instance?.ShowLeaderboardWindow(Type.LEADERBOARD);
        }
        else
        {
            SceneController.instance?.Restart();
        }
        Close();
    }

    public void OnClickExitButton() => UIController.instance?.ShowExitWindow(ExitWindowCtrl.Type.EXIT_FROM_APP);

    /// <summary>Shares the ride with its picture; the button stays off unless the share fails.</summary>
    public void OnClickShareAsFeedButton()
    {
        StartCoroutine(_PostFeed());
        ShareAsFeedButton.interactable = false;
        UIController.instance?.ShowPleaseWaitPanel(PleaseWait);
    }

    public LeaderboardWindowListItemCtrl _CreateLeaderboardItem(int index, UserInfo? userInfo, float time)
    {
        var template = (R.data ?? throw new InvalidOperationException("no resource registry")).sceneUI.LeaderboardWindowListItem;
        var row = template.Instantiate<LeaderboardWindowListItemCtrl>(ContentList.transform, false);
        row.SetOptions(new LeaderboardWindowListItemOptions { userInfo = userInfo, index = index, time = time });
        return row;
    }

    protected override void Awake() => RegisterInstance<LeaderboardWindowCtrl>();

    protected override void OnDestroy()
    {
        foreach (var (rider, listener) in _listeners)
        {
            rider.OnFinishForLeaderboard -= listener;
        }
        _listeners.Clear();
        base.OnDestroy();
    }

    // A rider still on the road is placed by the distance ridden and listened to, so that its finish puts it
    // where its time belongs: riders that finish in another order than they rode when the window opened.
    private void Add(BicycleCtrl? rider, UserInfo? userInfo)
    {
        // A missing rider still gets an entry, marked as not finished; with no rider to ask, its
        // distance counts as 0 and it gets no listener.
        var entry = new FinishInfo { userInfo = userInfo, finishTime = rider?.finishTime ?? BicycleCtrl.NotFinished };
        finalList.Add(entry);
        if (rider is null)
        {
            return;
        }
        _riders[entry] = rider;
        if (entry.finishTime == BicycleCtrl.NotFinished)
        {
            // The lambda captures this rider's entry, so the handler knows which one to update
            // without searching the list.
            Action<FinishInfo> listener = finish => OnRiderFinished(entry, finish);
            rider.OnFinishForLeaderboard += listener;
            _listeners.Add((rider, listener));
        }
    }

    private void OnRiderFinished(FinishInfo entry, FinishInfo finish)
    {
        // The event can arrive while the window is closing, and a finish that carries another
        // user's id must not touch this entry.
        if (IsDestroying || IsDestroyed || finish.userInfo?.id != entry.userInfo?.id)
        {
            return;
        }
        // The entry is changed in place because it is the key to its row and rider; a new object
        // would find neither.
        entry.finishTime = finish.finishTime;
        finalList.Sort(_byRaceOrder ??= RaceOrder);
        for (var i = 0; i < finalList.Count; i++)
        {
            var row = _rows[finalList[i]];
            // Moving each row to the end in list order leaves the siblings in that order. If C
            // finishes ahead of A and B, moving C, A, B in turn gives C, A, B with places 1, 2, 3.
            row.transform.SetAsLastSibling();
            row.SetPlace(i + 1);
        }
    }

    // finished riders by finish time, then the riders still on the road, the furthest first
    private int RaceOrder(FinishInfo a, FinishInfo b)
    {
        // A time of 61.2 sorts before 999999, so finished riders lead. Two riders both at 999999
        // tie here and go on to the distance: 300 ridden comes before 250. Equal real times return
        // 0.
        var byTime = _SortByFinishTime(a, b);
        if (byTime != 0 || a.finishTime != BicycleCtrl.NotFinished)
        {
            return byTime;
        }
        return Distance(b).CompareTo(Distance(a));
    }

    /// <summary>
    /// A destroyed rider's distance is not read; it counts as 0, behind riders still on the road
    /// who have covered some.
    /// </summary>
    private float Distance(FinishInfo entry) => _riders.TryGetValue(entry, out var rider) && !rider.IsDestroyed ? rider.distance : 0f;

    private IEnumerator _PostFeed()
    {
        if (SceneController.instance is not { } scene)
        {
            yield break;
        }
        // FindIndex gives -1 when the player is not in the list, so the position becomes 0; the
        // first place becomes 1.
        var position = finalList.FindIndex(entry => entry.userInfo is { } user && user.id == scene.userInfo?.id) + 1;
        // the picture shows the figures the feed is sent, taken at the finish
        if (RideRecorder.instance?.lastRide is { } ride)
        {
            // Distance is scaled by a thousandth, 2500 becoming 2.5, while the casts drop the
            // fractions of time and calories, 61.9 becoming 61.
            scene.FeedImageCreator.SetValues(position, ride.AverageSpeed, ride.MaxSpeed, ride.Distance * 0.001f, (int)ride.Time, (int)ride.Calories);
        }
        // the picture's labels take their new texts when the frame is drawn
        yield return WaitForEndOfFrame.Instance;
        Server.PostActivityFeed(scene.CreateFeedImage(), OnFeedPosted);
    }

    private void OnFeedPosted(bool shared)
    {
        var message = shared ? FeedShared : FeedNotShared;
        // Only a failure gives the button back, and only while the window still exists; the
        // message below is shown in either case.
        if (!shared && !IsDestroying && !IsDestroyed)
        {
            ShareAsFeedButton.interactable = true;
        }
        if (PleaseWaitPanelCtrl.instance is { } panel)
        {
            panel.MessageText.text = message;
            panel.YieldClose(FeedMessageTime);
        }
        else
        {
            // the wait panel gave up before the server answered
            UIController.instance?.ShowNotofication(message, FeedMessageTime);
        }
    }
}
#pragma warning restore IDE1006, CA1707
