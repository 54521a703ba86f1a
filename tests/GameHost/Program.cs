using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using PedalSprint.CommandLine;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;
using PedalSprint.Game.UI;
using PedalSprint.GameHost;

// One headless game in a room of a room server, for tests that need two games in two processes.
// Commands on standard input: "start" (raise START_GAME, or press Start in the waiting window), "leaderboard" (open
// it), "restart" (back to the race-mode window, as the leaderboard's next button does), "challenge ID,ID" (tick those friends and press Challenge), "accept" (accept the invitation), "back" (the waiting window's Back), "quit". Reports
// on standard output, one a line: "joined master|peer", "rider USERID JERSEY", "started", "racing", "finished TIME",
// "finish USERID TIME", "gone USERID", and "row USERID TEXT" whenever a leaderboard row's time text changes. With
// --challenges on the host signs in at --api and polls for challenges; then every report ends with " @" and the game time, and it also
// reports "signed in", "invitation ROOM", "joinuser USERID", "waiting USERID STATUS" when a waiting row's status
// changes, "challenge over" when a waiting window says so, "message TEXT" as a message window opens, "welcome" and
// "countdown". It also reports "ranked ROWS of RIDERS" whenever the race HUD's ranked list
// or the riders it should list change in number, "hud TEXT" whenever the HUD's connection banner changes ("hud -"
// when it hides), "own rider gone", "reward" and "leaderboard" as they open.
// With --practice TRACK the game rides that practice track at a steady --speed instead, through the windows; see
// Practice.cs for its reports and commands.

var parsed = CommandLineParse.Parse(HostOptions.Command, args);
if (parsed.WantsHelp)
{
    return parsed.WriteHelp(Console.Out);
}
if (HostOptions.From(parsed, out var error) is not { } options)
{
    Console.Error.WriteLine($"{error} (see --help)");
    return 2;
}
var output = Console.Out;
HeadlessHost? running = null;
void Report(string line)
{
    var stamp = options.Challenges && running is not null ? " @" + running.Time.ToString("F2", CultureInfo.InvariantCulture) : "";
    output.WriteLine(line + stamp);
    output.Flush();
}

var signsIn = options.Challenges;
__Config.IS_STANDALONE_BUILD = true;
if (signsIn)
{
    // the login window signs this user in by itself
    __Config.USER_ID = options.UserId;
}
// without a REST server requests fail at once and are logged
__Config.SERVER_API_PATH = options.Api ?? "http://127.0.0.1:9";
__Config.TOKEN = options.Token;
PlayerPrefs.Store = new PreferenceStore(Path.Combine(Path.GetTempPath(), $"pedalsprint-host-{Environment.ProcessId}.json"));
RoomConnection.UseServers(options.Rooms);

var host = new HeadlessHost(rethrowExceptions: false);
running = host;
MainScene.Register(host.World.Scenes, new SimulatedSpeedSensor(options.Speed));
host.World.Scenes.LoadNow(MainScene.Name);
var scene = SceneController.instance ?? throw new InvalidOperationException("the main scene has no scene controller");

// with a REST server the login window signs the user in by itself and the host goes on as a player would
if (!signsIn)
{
    scene.SetUser(new UserInfo { id = options.UserId, displayName = "Player " + options.UserId });
}
if (options.PracticeTrack >= 0)
{
    __Config.USER_ID = options.UserId;
    return Practice.Run(host, options, Report);
}
Socket.SetPlayerCustomProperty("jerseyId", options.Jersey);
scene.raceMode = RaceMode.SPRINT;
// the login window hides the world as it opens; this host plays without windows before the race
host.Step(0f);
scene.ShowSceneContents(true);
// signed in only now, past the login window's first frame (which would sign in and move on through the windows);
// the room connection made at scene start is then remade with the user's room ticket, as for a player who signs in
__Config.USER_ID = options.UserId;
Socket.OnStartGame += _ => Report("started");
Socket.OnJoinUser += id => Report("joinuser " + id);
scene.gameEventListener += evt => Report(evt == GameEvent.START_GAME ? "racing" : "event " + evt);
if (!signsIn)
{
    Socket.JoinRoom(options.Room, () => Report(Socket.IsMasterClient ? "joined master" : "joined peer"));
}

var commands = new ConcurrentQueue<string>();
var reader = new Thread(() =>
{
    while (Console.In.ReadLine() is { } line)
    {
        commands.Enqueue(line.Trim());
    }
    commands.Enqueue("quit");
})
{ IsBackground = true };
reader.Start();

var riders = new Dictionary<BicycleCtrl, int>();
var rowTexts = new Dictionary<LeaderboardWindowListItemCtrl, string>();
var rows = new List<LeaderboardWindowListItemCtrl>();
var finishedReported = false;
var bannerShown = "-";
BicycleCtrl? ownRider = null;
var windowsSeen = new HashSet<string>();
List<int>? toChallenge = null;
ChallengeAcceptWindowCtrl? invitation = null;
var statuses = new Dictionary<int, WaitingPlayersWindowListItemCtrl.Status>();
WaitingPlayersWindowCtrl? overSeen = null;
WaitingPlayersWindowCtrl? waitingSeen = null;
MessageWindowCtrl? messageSeen = null;
var shownWindows = new HashSet<string>();
var pressed = new HashSet<WindowCtrl>();
var ranked = "";
var clock = Stopwatch.StartNew();
const float Step = 1f / 60f;
var frames = 0L;
while (clock.Elapsed.TotalSeconds < options.Lifetime)
{
    while (commands.TryDequeue(out var command))
    {
        switch (command)
        {
            case "start" when WaitingPlayersWindowCtrl.instance is { } waiting:
                waiting.OnClickStartButton();
                break;
            case "start":
                Socket.TriggerEvent(Socket.EventCode.START_GAME, null);
                break;
            case "restart":
                scene.Restart();
                break;
            case "accept":
                ChallengeAcceptWindowCtrl.instance?.OnClickButtonAccept();
                break;
            case "back":
                WaitingPlayersWindowCtrl.instance?.OnClickBackButton();
                break;
            case var challenge when challenge.StartsWith("challenge ", StringComparison.Ordinal):
                UIController.instance?.ShowChallengeRequestWindow();
                toChallenge = challenge["challenge ".Length..].Split(',').Select(id => int.Parse(id, CultureInfo.InvariantCulture)).ToList();
                break;
            case "leaderboard":
                UIController.instance?.ShowLeaderboardWindow(LeaderboardWindowCtrl.Type.LEADERBOARD);
                break;
            case "quit":
                return 0;
        }
    }

    host.Step(Step);
    frames++;
    WatchRiders();
    WatchLeaderboard();
    WatchHud();
    WatchChallenge();
    WatchRanking();

    // keep game time at the chosen pace of real time
    var ahead = frames * Step / options.Pace - clock.Elapsed.TotalSeconds;
    if (ahead > 0)
    {
        Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }
}
return 0;

void WatchRiders()
{
    if (scene.player is { } local && local._gameFinished && local.finishTime != BicycleCtrl.NotFinished && !finishedReported)
    {
        finishedReported = true;
        Report("finished " + local.finishTime.ToString(CultureInfo.InvariantCulture));
    }
    foreach (var (rider, userId) in riders)
    {
        if (rider.IsDestroyed)
        {
            Report("gone " + userId);
        }
    }
    foreach (var rider in riders.Keys.Where(r => r.IsDestroyed).ToList())
    {
        riders.Remove(rider);
    }
    var present = new List<BicycleCtrl>();
    scene.BicycleContainer.GetComponentsInChildren(present);
    foreach (var rider in present)
    {
        if (!rider.isRemote || rider.userInfo is not { } user || riders.ContainsKey(rider))
        {
            continue;
        }
        riders[rider] = user.id;
        Report($"rider {user.id} {user.jeseyId}");
        rider.OnFinishForLeaderboard += info =>
            Report($"finish {info.userInfo?.id} {info.finishTime.ToString(CultureInfo.InvariantCulture)}");
    }
}

void WatchHud()
{
    if (GameplayWindowCtrl.instance is { } hud)
    {
        var shown = hud.ConnectionBanner.activeSelf ? hud.ConnectionText.text : "-";
        if (shown != bannerShown)
        {
            bannerShown = shown;
            Report("hud " + shown);
        }
    }
    if (scene.player is { } player)
    {
        ownRider = player;
    }
    if (ownRider is { IsDestroyed: true })
    {
        ownRider = null;
        Report("own rider gone");
    }
    foreach (var (name, open) in new[] { ("reward", UIController.instance?.GetComponentInChildren<RewardWindowCtrl>() is not null), ("leaderboard", LeaderboardWindowCtrl.instance is not null) })
    {
        if (open && windowsSeen.Add(name))
        {
            Report(name);
        }
    }
}

void WatchLeaderboard()
{
    if (LeaderboardWindowCtrl.instance is not { } board)
    {
        return;
    }
    board.ContentList.gameObject.GetComponentsInChildren(rows);
    foreach (var row in rows)
    {
        if (!rowTexts.TryGetValue(row, out var shown) || shown != row.TimeLabel.text)
        {
            rowTexts[row] = row.TimeLabel.text;
            Report($"row {row.userInfo?.id} {row.TimeLabel.text}");
        }
    }
}

void WatchChallenge()
{
    if (!signsIn)
    {
        return;
    }
    Once<RaceModeSelectionWindowCtrl>(w => w.OnClickSprintButton());
    Once<VRSelectionWindowCtrl>(w => w.OnClickOtherButton());
    Once<JerseySelectionWindowCtrl>(w => w.OnSelectJersey(Math.Max(1, options.Jersey)));
    if (Open<QuickPlayWindowCtrl>() is not null)
    {
        ReportWindow<QuickPlayWindowCtrl>("signed in");
    }
    if (toChallenge is not null && ChallengeRequestWindowCtrl.instance is { } request)
    {
        var rows = new List<ChallengeRequestWindowListItemCtrl>();
        request.ContentList.gameObject.GetComponentsInChildren(rows);
        if (toChallenge.All(id => rows.Any(r => r.userInfo?.id == id)))
        {
            foreach (var row in rows.Where(r => toChallenge.Contains(r.userInfo!.id)))
            {
                row.OnClickThis();
            }
            toChallenge = null;
            request.OnClickChallengeButton();
        }
    }
    if (ChallengeAcceptWindowCtrl.instance is { } accept && accept != invitation)
    {
        invitation = accept;
        Report("invitation " + accept.roomId);
    }
    if (WaitingPlayersWindowCtrl.instance is { } waitingWindow)
    {
        // a later challenge's window reports its rows afresh
        if (waitingWindow != waitingSeen)
        {
            waitingSeen = waitingWindow;
            statuses.Clear();
        }
        foreach (var (id, row) in waitingWindow.listItemMap)
        {
            if (!statuses.TryGetValue(id, out var status) || status != row.status)
            {
                statuses[id] = row.status;
                Report($"waiting {id} {row.status} {row.PlayerName.text}");
            }
        }
        if (waitingWindow.isOver && waitingWindow != overSeen)
        {
            overSeen = waitingWindow;
            Report("challenge over");
        }
    }
    if (MessageWindowCtrl.instance is { } message && message != messageSeen)
    {
        messageSeen = message;
        Report("message " + message.Message.text);
    }
    ReportWindow<WelcomeWindowCtrl>("welcome");
    ReportWindow<CountDownWindowCtrl>("countdown");
}

// a window's choice takes a moment to close it: press each window's button once
void Once<T>(Action<T> press) where T : WindowCtrl
{
    if (Open<T>() is { } window && pressed.Add(window))
    {
        press(window);
    }
}

T? Open<T>() where T : WindowCtrl =>
    UIController.instance?.WindowsContainer.GetComponentInChildren<T>() is { IsDestroying: false } window ? window : null;

void ReportWindow<T>(string name) where T : WindowCtrl
{
    if (!shownWindows.Contains(name) && Open<T>() is not null)
    {
        shownWindows.Add(name);
        Report(name);
    }
}

void WatchRanking()
{
    if (GameplayWindowCtrl.instance is not { } hud)
    {
        return;
    }
    var shown = hud.RidersNearbyPanel.transform.children.Count(c => !c.gameObject.IsDestroying && c.gameObject.GetComponent<RidersNearbyPanelItemMainCtrl>() is not null);
    var listed = scene.opponentPlayers.Count + (scene.player is null ? 0 : 1);
    var line = $"ranked {shown} of {listed}";
    if (line != ranked)
    {
        ranked = line;
        Report(line);
    }
}
