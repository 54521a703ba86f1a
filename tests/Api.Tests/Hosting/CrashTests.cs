/*
 * Starts the server as a separate process, lets one writer per user upload rides and flip a
 * playing flag, and kills the process at a random moment, over several rounds. The writers record
 * what was answered with OK in a shared dictionary of ride ids and in one PlayingFlag per user.
 * CheckAsync then compares these records with what a living server returns and with the files on
 * disk. On PostgreSQL that is a server which runs through all rounds; otherwise it is the next one
 * started on the same data.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using PedalSprint.Api.Auth;
using PedalSprint.Api.Data;
using PedalSprint.Api.Tests.Endpoints;
using Xunit.Abstractions;

namespace PedalSprint.Api.Tests.Hosting;

/// <summary>
/// The server killed outright in the middle of write bursts keeps every write it acknowledged and leaves no stray file.
/// On a shared database another server, running all along, reads every acknowledged write at once.
/// </summary>
public sealed class CrashTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const int Rounds = 5;
    /// <summary>
    /// One writer task runs per id, so a user's own requests follow one another and at most one
    /// flag change per user is open at a time.
    /// </summary>
    private static readonly int[] Writers = [3, 5, 7, 8, 11, 12, 15, -1];
    /// <summary>
    /// Raised far above what a burst can reach, since a 429 would acknowledge nothing and leave the
    /// kill with no write to hit.
    /// </summary>
    private static readonly string[] NoLimits =
    [
        "--user-writes-per-second", "100000", "--user-write-burst", "100000", "--feed-uploads-per-hour", "100000", "--feed-mib-per-hour", "100000",
    ];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pedalsprint-api-tests", Guid.NewGuid().ToString("N"));
    private readonly Dictionary<int, string> _credentials = [];
    private readonly byte[] _picture = Images.AvatarPainterTests.Sample;

    private string _db = "";

    private string DataFolder => Path.Combine(_folder, "api-data");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _db = await TestDatabase.CreateAsync(_folder);
        await DemoData.SeedAsync(_db, DataFolder);
        // Opened on the same database and data folder that the servers get, so these credentials
        // hold for each server started later, across all the kills.
        using var tokens = TokenService.Open(_db, DataFolder);
        foreach (var user in Writers)
            _credentials[user] = tokens.CreateBearer(user);
    }

    public async Task DisposeAsync()
    {
        await TestDatabase.DropAsync(_db);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Kill_during_write_bursts_loses_no_acknowledged_write_and_leaves_no_orphan_file()
    {
        // Maps a ride id to the user who uploaded it, whose credential later fetches the picture.
        // It is concurrent because all writers add to it at once.
        var acknowledged = new ConcurrentDictionary<long, int>();
        var playing = Writers.ToDictionary(u => u, _ => new PlayingFlag());
        var random = new Random(12);
        await using var other = TestDatabase.Postgres ? await StartServerAsync() : null;
        for (var round = 1; round <= Rounds; round++)
        {
            await using var server = await StartServerAsync();
            // Checks what the kill of the round before left behind. In round 1 nothing is
            // acknowledged yet, so this only asks that the flags start off and that files and
            // rides match in number.
            if (other is null)
                await CheckAsync(server, acknowledged, playing);
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(10) };
            using var stop = new CancellationTokenSource();
            var writers = Writers.Select(user => WriteUntilKilledAsync(http, user, acknowledged, playing[user], stop.Token)).ToArray();
            // The fixed seed repeats the same sequence of delays, each from 400 to 1499 ms. Where
            // in a request the kill lands still varies.
            await Task.Delay(random.Next(400, 1500));
            // The kill comes before the cancellation, so the writers are cut off by a dying server
            // and not by their own token. Awaiting them afterwards matters because they may still
            // record an answer until they return.
            await server.KillAsync();
            await stop.CancelAsync();
            await Task.WhenAll(writers);
            output.WriteLine($"round {round}: {acknowledged.Count} rides acknowledged so far");
            if (other is not null)
                await CheckAsync(other, acknowledged, playing);
        }
        if (other is null)
        {
            // The kill of the last round has no later round to check it, so one more server is
            // started for that.
            await using var last = await StartServerAsync();
            await CheckAsync(last, acknowledged, playing);
        }
        // Needs more than 50 rides over the five rounds; with too few, the other checks would
        // prove little.
        Assert.True(acknowledged.Count > Rounds * 10, $"only {acknowledged.Count} rides were acknowledged: the bursts did not write");
    }

    private async Task WriteUntilKilledAsync(HttpClient http, int user, ConcurrentDictionary<long, int> acknowledged, PlayingFlag flag, CancellationToken stop)
    {
        // Starts with the opposite of the last settled value, so each write really changes the
        // stored flag.
        var next = !flag.Acknowledged;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var form = FeedEndpointsTests.GameForm(_picture, new Dictionary<string, string?> { ["userID"] = user.ToString(System.Globalization.CultureInfo.InvariantCulture) });
                using var upload = Request(HttpMethod.Post, "/FeedWriter/api/FeedWrite/addactivity", user, form);
                using var uploaded = await http.SendAsync(upload, stop);
                if (uploaded.StatusCode == HttpStatusCode.OK)
                {
                    // Recorded only once the whole answer is read. A kill before that leaves a
                    // ride that may be stored but is not counted, which CheckAsync allows.
                    var ride = JsonNode.Parse(await uploaded.Content.ReadAsStringAsync(stop))!["data"]!;
                    acknowledged[ride["activityId"]!.GetValue<long>()] = user;
                }

                // Set before the request goes out. With Acknowledged false and InFlight true, a
                // kill now may leave either value in the database, and both are accepted.
                flag.InFlight = next;
                using var set = Request(HttpMethod.Post, $"/UserManagement/api/Users/SetUserPlaying/{user}", user,
                    new StringContent($"{{\"IsPlaying\":{(next ? 1 : 0)}}}", Encoding.ASCII, "application/json"));
                using var answer = await http.SendAsync(set, stop);
                if (answer.StatusCode == HttpStatusCode.OK)
                {
                    // Acknowledged and InFlight are equal from here until the next attempt, so a
                    // kill in between leaves one permitted value. After any other status the same
                    // value is tried again.
                    flag.Acknowledged = next;
                    next = !next;
                }
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                // The server is gone; what it acknowledged before is what counts.
                return;
            }
        }
    }

    private async Task CheckAsync(ServerProcess server, ConcurrentDictionary<long, int> acknowledged, Dictionary<int, PlayingFlag> playing)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        // Collects the rides of all writers together. The exact file count at the end relies on
        // Writers naming every user who has rides, seeded ones included.
        var stored = new HashSet<long>();
        foreach (var user in Writers)
        {
            using var list = Request(HttpMethod.Get, $"/FeedWriter/api/FeedWrite/activities/{user}", user);
            using var listed = await http.SendAsync(list);
            foreach (var ride in JsonNode.Parse(await listed.Content.ReadAsStringAsync())!["data"]!.AsArray())
                stored.Add(ride!["activityId"]!.GetValue<long>());

            using var profile = Request(HttpMethod.Get, $"/UserManagement/api/Users/UserProfile/{user}", user);
            using var read = await http.SendAsync(profile);
            var isPlaying = (string?)JsonNode.Parse(await read.Content.ReadAsStringAsync())!["data"]!["isPlaying"] == "1";
            var flag = playing[user];
            Assert.True(isPlaying == flag.Acknowledged || isPlaying == flag.InFlight,
                $"user {user}'s playing flag should be the last acknowledged value {flag.Acknowledged} or the one in flight");
            // The value found is now the settled one.
            flag.Acknowledged = flag.InFlight = isPlaying;
        }

        // Looks in one direction only: stored may hold more, such as seeded rides or ones
        // committed just before the kill without an answer.
        var lost = acknowledged.Keys.Where(id => !stored.Contains(id)).ToList();
        Assert.True(lost.Count == 0, $"{lost.Count} acknowledged rides were lost");
        // Fetches at most 20 pictures, those with the highest ids, so the check does not grow as
        // rides pile up over the rounds.
        foreach (var id in acknowledged.Keys.Order().TakeLast(20))
        {
            using var image = Request(HttpMethod.Get, $"/FeedWriter/api/FeedWrite/activityImage/{id}", acknowledged[id]);
            using var fetched = await http.SendAsync(image);
            Assert.Equal(_picture, await fetched.Content.ReadAsByteArrayAsync());
        }
        var files = Directory.GetFiles(Path.Combine(DataFolder, "feed"));
        // A killed server's upload in flight stays until no server can still be writing its row.
        if (TestDatabase.Postgres)
            Assert.True(files.Length >= stored.Count, $"{files.Length} picture files for {stored.Count} rides");
        else
            Assert.True(files.Length == stored.Count, $"{files.Length} picture files for {stored.Count} rides: {files.Length - stored.Count} orphans");
    }

    private Task<ServerProcess> StartServerAsync() => ServerProcess.StartAsync(_db, _credentials[3], [.. NoLimits, "--data", DataFolder]);

    private HttpRequestMessage Request(HttpMethod method, string path, int user, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        request.Headers.TryAddWithoutValidation("Authorization", _credentials[user]);
        return request;
    }

    /// <summary>
    /// Needs no lock: one writer changes it during a burst, and CheckAsync touches it only before
    /// the writers start or after they have all ended.
    /// </summary>
    private sealed class PlayingFlag
    {
        public bool Acknowledged { get; set; }
        public bool InFlight { get; set; }
    }
}
