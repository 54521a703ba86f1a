/*
 * Starts two servers in this process on one PostgreSQL database, data folder and key file, and
 * checks that they act as one: writes through one show up in the other, credentials hold on both,
 * and an upload quota is counted once. Two further tests work on ApiDatabase directly, for
 * migrations that run at once and for a write batch undone by a deadlock. InitializeAsync builds
 * the shared state anew for each test. Without PostgreSQL it sets up nothing, and DisposeAsync
 * goes by the fields still being null or empty.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Npgsql;
using PedalSprint.Api.Data;
using PedalSprint.Api.Hosting;
using PedalSprint.Api.Tests.Endpoints;

namespace PedalSprint.Api.Tests.Hosting;

/// <summary>Two servers on one PostgreSQL database and one shared data folder and signing key, as behind a load balancer.</summary>
public sealed class SharedDatabaseTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pedalsprint-api-tests", Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();
    private string _db = "";
    private ApiServer _first = null!;
    private ApiServer _second = null!;

    private string DataFolder => Path.Combine(_folder, "shared-data");
    /// <summary>
    /// Lies outside the data folder, so it has to be named to each server and, with --key, to the
    /// command line.
    /// </summary>
    private string KeyFile => Path.Combine(_folder, "keys", "api-key.pem");

    public async Task InitializeAsync()
    {
        if (!TestDatabase.Postgres)
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(KeyFile)!);
        _db = await PostgresServer.CreateDatabaseAsync();
        await DemoData.SeedAsync(_db, DataFolder);
        // Both start at the same time and are handed the same key path, so they must settle on one
        // key: the tests use a credential from the first server on the second.
        var servers = await Task.WhenAll(StartAsync(o => o), StartAsync(o => o));
        (_first, _second) = (servers[0], servers[1]);
    }

    public async Task DisposeAsync()
    {
        // The servers stop before the database is dropped and the folder deleted, since they use
        // both until then.
        if (_first is not null)
            await _first.DisposeAsync();
        if (_second is not null)
            await _second.DisposeAsync();
        if (_db.Length > 0)
            await TestDatabase.DropAsync(_db);
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [PostgresFact]
    public async Task Write_through_one_server_is_read_through_the_other_within_a_second()
    {
        var picture = Images.AvatarPainterTests.Sample;
        // Credentials made by the command line from the key file alone.
        var output = new StringWriter();
        Assert.Equal(0, await ApiCommand.RunAsync(["token", "11", "--db", _db, "--data", DataFolder, "--key", KeyFile], output, new StringWriter()));
        var bearer11 = output.ToString().Trim();
        // Made by the first server but sent mostly to the second, which accepts it only because
        // both sign with the same key.
        var bearer3 = _first.Tokens.CreateBearer(3);

        for (var round = 0; round < 10; round++)
        {
            // Each server has read what the other is about to change, so that it holds it in memory.
            await SendAsync(_second, HttpMethod.Get, "/UserManagement/api/Users/UserProfile/11", bearer3);
            await SendAsync(_second, HttpMethod.Get, "/UserManagement/api/Users/Friends/3", bearer3);
            await SendAsync(_first, HttpMethod.Get, "/velmogameapp/api/GetRequests/11", bearer11);

            // Alternates 0, 1, 0, 1, so from round 1 on each write reverses the one before and an
            // outdated answer cannot pass as the new one.
            var flag = (round % 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(HttpStatusCode.OK, (await SendAsync(_first, HttpMethod.Post, "/UserManagement/api/Users/SetUserPlaying/11", bearer11, ApiHost.Json($"{{\"IsPlaying\":{flag}}}"))).Status);
            await AssertReadWithinASecondAsync(_second, "/UserManagement/api/Users/UserProfile/11", bearer3, body => (string?)body["data"]!["isPlaying"] == flag);
            // The friend list carries the same flag in a different answer, so one write has to
            // refresh both.
            await AssertReadWithinASecondAsync(_second, "/UserManagement/api/Users/Friends/3", bearer3,
                body => (string?)body["data"]!.AsArray().Single(f => (int)f!["id"]! == 11)!["isPlaying"] == flag);

            // The game polls for requests every 2 s: one sent through another server must be in the next poll.
            var room = $"room{round}";
            await SendAsync(_second, HttpMethod.Post, "/velmogameapp/api/SendRequest", bearer3, ApiHost.Json($"{{\"SenderID\":3,\"ReceiverID\":11,\"Room_Id\":\"{room}\"}}"));
            // The pattern matches a list of exactly one element. In round 1 the request for room1
            // must therefore have taken the place of room0, not joined it.
            await AssertReadWithinASecondAsync(_first, "/velmogameapp/api/GetRequests/11", bearer11,
                body => body["data"]!.AsArray() is [{ } only] && (string?)only["room_Id"] == room);
        }

        var (status, uploaded) = await SendAsync(_first, HttpMethod.Post, "/FeedWriter/api/FeedWrite/addactivity", bearer11,
            FeedEndpointsTests.GameForm(picture, new Dictionary<string, string?> { ["userID"] = "11" }));
        Assert.Equal(HttpStatusCode.OK, status);
        var (_, listed) = await SendAsync(_second, HttpMethod.Get, "/FeedWriter/api/FeedWrite/activities/11", bearer11);
        var ride = Assert.Single(listed!["data"]!.AsArray())!;
        Assert.Equal(uploaded!["data"]!["activityId"]!.GetValue<long>(), ride["activityId"]!.GetValue<long>());
        using var http = new HttpClient();
        // Keeps only path and query of the stored address and puts the second server in front, so
        // the picture is served by a server that did not receive the upload. The Uri constructor
        // throws if the stored address is relative.
        using var image = new HttpRequestMessage(HttpMethod.Get, _second.BaseUrl + new Uri((string)ride["activityImageUrl"]!).PathAndQuery);
        image.Headers.TryAddWithoutValidation("Authorization", bearer11);
        using var fetched = await http.SendAsync(image);
        Assert.Equal(picture, await fetched.Content.ReadAsByteArrayAsync());
        // Both servers log into the same capture, so an error on either side fails the test even
        // when all the answers were right.
        Assert.DoesNotContain(_log.Lines, line => line.StartsWith("Error", StringComparison.Ordinal));
    }

    [PostgresFact]
    public async Task Upload_quota_holds_across_servers_under_parallel_uploads()
    {
        // The write burst is raised to 100 because that limit also answers 429: with a small one,
        // uploads could be refused before the quota is reached.
        await using var first = await StartAsync(o => o with { FeedUploadsPerHour = 3, UserWriteBurst = 100 });
        await using var second = await StartAsync(o => o with { FeedUploadsPerHour = 3, UserWriteBurst = 100 });
        var bearer = first.Tokens.CreateBearer(5);

        // Even numbers go to the first server and odd ones to the second, eight each. Quotas
        // counted per server would let 3 + 3 = 6 through, and a count read before parallel uploads
        // are stored could let through more.
        var results = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => SendAsync(i % 2 == 0 ? first : second, HttpMethod.Post,
            "/FeedWriter/api/FeedWrite/addactivity", bearer, FeedEndpointsTests.GameForm(Images.AvatarPainterTests.Sample, new Dictionary<string, string?> { ["userID"] = "5" }))));

        Assert.Equal(3, results.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(HttpStatusCode.TooManyRequests, r.Status));
    }

    [PostgresFact]
    public async Task Servers_migrating_at_once_agree_and_a_newer_schema_is_refused()
    {
        // A fresh database, because the one from InitializeAsync is already in use by two servers
        // and would leave nothing to migrate.
        var db = await PostgresServer.CreateDatabaseAsync();
        // Four separate instances share no lock in memory, so they can only agree through the
        // database itself.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => new ApiDatabase(db).MigrateAsync()));

        await using var connection = new NpgsqlConnection(db);
        await connection.OpenAsync();
        await using (var version = new NpgsqlCommand("SELECT version FROM schema_version", connection))
            Assert.Equal(ApiDatabase.LatestVersion, (int)(await version.ExecuteScalarAsync())!);
        // One above the highest version this build knows, as a later build would leave it.
        // MigrateAsync must throw instead of working on a schema it does not know.
        await using (var newer = new NpgsqlCommand($"UPDATE schema_version SET version = {ApiDatabase.LatestVersion + 1}", connection))
            await newer.ExecuteNonQueryAsync();
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => new ApiDatabase(db).MigrateAsync());
        Assert.Contains("schema version", error.Message);
        await connection.CloseAsync();
        await TestDatabase.DropAsync(db);
    }

    [PostgresFact]
    public async Task Batch_undone_by_a_deadlock_is_run_again_without_the_write_that_failed_alone()
    {
        var database = new ApiDatabase(_db);
        // Counts the runs of the victim write: two that throw and one that succeeds.
        var deadlocks = 0;
        var gate = new TaskCompletionSource();
        // Holds the writer so that the writes below share one transaction.
        var holder = database.WriteAsync(_ => gate.Task.Wait(TimeSpan.FromSeconds(30)));
        // Fails for a reason of its own, so its caller must get this exception while the rest of
        // the batch is still committed.
        var refused = database.WriteAsync<int>(_ => throw new InvalidOperationException("refused"));
        // Adds the users 1000 to 1019, all with friend 1000, so the rows can be counted by that
        // one friend id.
        var added = Enumerable.Range(0, 20).Select(i => database.WriteAsync(lease =>
            lease.Command("INSERT INTO friends (user_id, friend_id) VALUES (@a, 1000)").Bind("@a", 1000 + i).ExecuteNonQuery())).ToList();
        // Throws a hand-made deadlock error on its first two runs. PostgreSQL undoes the whole
        // transaction on a deadlock, so the inserts sharing the batch have to run again too, which
        // makes it necessary that a write can be repeated.
        var victim = database.WriteAsync(lease =>
        {
            if (Interlocked.Increment(ref deadlocks) <= 2)
                throw new PostgresException("deadlock detected", "ERROR", "ERROR", PostgresErrorCodes.DeadlockDetected);
            return lease.Command("INSERT INTO friends (user_id, friend_id) VALUES (1100, 1000)").ExecuteNonQuery();
        });
        // Opened only after all the writes are queued; earlier, some could run in a transaction of
        // their own.
        gate.SetResult();

        await holder;
        await Assert.ThrowsAsync<InvalidOperationException>(() => refused);
        // Each caller sees one inserted row, however many times its write was run.
        Assert.All(await Task.WhenAll(added), rows => Assert.Equal(1, rows));
        Assert.Equal(1, await victim);
        Assert.Equal(3, deadlocks);
        // 20 added rows and the one of the victim make 21. Fewer would mean that a write was not
        // run again after the rollback.
        await using (var lease = await database.OpenAsync())
            Assert.Equal(21L, Convert.ToInt64(lease.Command("SELECT count(*) FROM friends WHERE friend_id = 1000").ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
        database.ReleaseConnections();
    }

    /// <summary>
    /// Every server gets the same database, folder, key file and log, and the configure function is
    /// applied last, so a test can change single limits and keep the rest shared.
    /// </summary>
    private Task<ApiServer> StartAsync(Func<ApiServerOptions, ApiServerOptions> configure) => ApiServer.StartAsync(configure(new ApiServerOptions
    {
        DbPath = _db,
        DataFolder = DataFolder,
        KeyFile = KeyFile,
        ConfigureLogging = logging => logging.AddProvider(_log).SetMinimumLevel(LogLevel.Information),
    }));

    /// <summary>
    /// Reads again every 10 ms until the condition holds. The time is checked only after a read
    /// that did not show the write, so at least one read is always made, and a status other than OK
    /// fails at once.
    /// </summary>
    private static async Task AssertReadWithinASecondAsync(ApiServer server, string path, string bearer, Func<JsonNode, bool> seen)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (true)
        {
            var (status, body) = await SendAsync(server, HttpMethod.Get, path, bearer);
            Assert.Equal(HttpStatusCode.OK, status);
            if (seen(body!))
                return;
            Assert.True(System.Diagnostics.Stopwatch.GetElapsedTime(started) < TimeSpan.FromSeconds(1), $"{path} should show the other server's write within a second");
            await Task.Delay(10);
        }
    }

    private static async Task<(HttpStatusCode Status, JsonNode? Body)> SendAsync(ApiServer server, HttpMethod method, string path, string bearer, HttpContent? content = null)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        using var request = new HttpRequestMessage(method, path) { Content = content };
        request.Headers.TryAddWithoutValidation("Authorization", bearer);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // JsonNode.Parse throws on empty text, so an answer without a body becomes null.
        return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }
}
