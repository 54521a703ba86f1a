using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using PedalSprint.App.Hosting;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;
using PedalSprint.Game.UI;
using PedalSprint.GameHost;

// One headless game in a room of a room server, for tests that need two games in two processes.
// Commands on standard input: "start" (raise START_GAME), "leaderboard" (open it), "quit". Reports on standard
// output, one a line: "joined master|peer", "rider USERID JERSEY", "started", "racing", "finished TIME",
// "finish USERID TIME", "gone USERID", "row USERID TEXT" whenever a leaderboard row's time text changes, and
// "ranked ROWS of RIDERS" whenever the race HUD's ranked list or the riders it should list change in number.
// With --practice TRACK the game rides that practice track at a steady --speed instead, through the windows; see
// Practice.cs for its reports and commands.

var options = HostOptions.Parse(args);
var output = Console.Out;
void Report(string line)
{
    output.WriteLine(line);
    output.Flush();
}

__Config.IS_STANDALONE_BUILD = true;
// without a REST server requests fail at once and are logged
__Config.SERVER_API_PATH = options.Api ?? "http://127.0.0.1:9";
__Config.TOKEN = options.Token;
PlayerPrefs.Store = new PreferenceStore(Path.Combine(Path.GetTempPath(), $"pedalsprint-host-{Environment.ProcessId}.json"));
if (!AppOptions.TryParseHostPort(options.Rooms, out var rooms))
{
    Console.Error.WriteLine($"bad --rooms {options.Rooms}");
    return 2;
}
RoomConnection.UseServer(rooms.Host, rooms.Port);

var host = new HeadlessHost(rethrowExceptions: false);
MainScene.Register(host.World.Scenes, new SimulatedSpeedSensor(options.Speed));
host.World.Scenes.LoadNow(MainScene.Name);
var scene = SceneController.instance ?? throw new InvalidOperationException("the main scene has no scene controller");

scene.SetUser(new UserInfo { id = options.UserId, displayName = "Player " + options.UserId });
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
scene.gameEventListener += evt => Report(evt == GameEvent.START_GAME ? "racing" : "event " + evt);
Socket.JoinRoom(options.Room, () => Report(Socket.IsMasterClient ? "joined master" : "joined peer"));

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
            case "start":
                Socket.TriggerEvent(Socket.EventCode.START_GAME, null);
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
