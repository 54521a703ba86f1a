/*
 * Runs whole servers through ApiHost to check what holds across requests, restarts and neighbours:
 * reply framing, kept data, the clearing of stray picture files, write limits, fresh reads, log
 * contents and ports. Each test has a host with its own folder and database, and some start a
 * second server beside it or restart the first. Tests that look at files work directly in the
 * server's folders, while the rest judge by HTTP replies and captured log lines.
 */
using System.Net;
using PedalSprint.Api.Hosting;
using PedalSprint.Api.Tests.Endpoints;

namespace PedalSprint.Api.Tests.Hosting;

public sealed class ApiServerTests
{
    /// <summary>
    /// The cases cover lists, a single object by path and by query, and an error reply, since each
    /// has to be framed alike.
    /// </summary>
    [Theory]
    [InlineData("/velmogameapp/api/GetRequests/3", 200)]
    [InlineData("/UserManagement/api/Users/Friends/3", 200)]
    [InlineData("/UserManagement/api/Users/UserProfile/3", 200)]
    [InlineData("/UserManagement/api/Users/UserProfile?id=11&loggedInUserId=3", 200)]
    [InlineData("/UserManagement/api/Users/UserProfile/999", 404)]
    public async Task Replies_leave_in_one_piece_with_their_length_not_as_chunks(string path, int status)
    {
        await using var host = await ApiHost.StartAsync();

        using var response = await host.Http.SendAsync(host.Request(HttpMethod.Get, path, asUser: 3));
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, (int)response.StatusCode);
        // The property is a nullable bool and is null when the header is absent, so the check is
        // for "not true" rather than for false.
        Assert.NotEqual(true, response.Headers.TransferEncodingChunked);
        Assert.Equal(body.Length, response.Content.Headers.ContentLength);
        Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType?.ToString());
    }

    [Fact]
    public async Task Data_is_kept_across_a_restart()
    {
        await using var host = await ApiHost.StartAsync();
        await host.PostJsonAsync("/UserManagement/api/Users/SetUserPlaying/11", asUser: 11, "{\"IsPlaying\":1}");
        // Sent by user 3 but read back below as user 11, the one who receives it.
        await host.PostJsonAsync("/velmogameapp/api/SendRequest", asUser: 3, "{\"SenderID\":3,\"ReceiverID\":11,\"Room_Id\":\"900\"}");
        var picture = Images.AvatarPainterTests.Sample;
        await host.SendAsync(host.Request(HttpMethod.Post, "/FeedWriter/api/FeedWrite/addactivity", asUser: 11, FeedEndpointsTests.GameForm(picture, new Dictionary<string, string?> { ["userID"] = "11" })));

        await host.RestartAsync();

        var (_, profile) = await host.GetAsync("/UserManagement/api/Users/UserProfile/11", asUser: 11);
        Assert.Equal("1", (string?)profile!["data"]!["isPlaying"]);
        var (_, requests) = await host.GetAsync("/velmogameapp/api/GetRequests/11", asUser: 11);
        Assert.Equal("900", (string?)Assert.Single(requests!["data"]!.AsArray())!["room_Id"]);
        var (_, feed) = await host.GetAsync("/FeedWriter/api/FeedWrite/activities/11", asUser: 11);
        var ride = Assert.Single(feed!["data"]!.AsArray())!;
        // The address is taken from the feed row read after the restart, so the row, its address
        // and the file behind it must all still agree.
        using var response = await host.Http.SendAsync(host.Request(HttpMethod.Get, (string)ride["activityImageUrl"]!, asUser: 11));
        Assert.Equal(picture, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Start_removes_picture_files_that_no_row_names_and_keeps_the_rest()
    {
        await using var host = await ApiHost.StartAsync();
        var picture = Images.AvatarPainterTests.Sample;
        await host.SendAsync(host.Request(HttpMethod.Post, "/FeedWriter/api/FeedWrite/addactivity", asUser: 3, FeedEndpointsTests.GameForm(picture)));
        var feed = host.Server.Paths.FeedFolder;
        var pictures = host.Server.Paths.PicturesFolder;
        // Taken after the upload and before the strays are planted, so it lists just what must
        // survive. Sorting makes the later comparison independent of the order in which the folder
        // is read.
        var kept = Directory.GetFiles(feed).Concat(Directory.GetFiles(pictures)).Order().ToArray();
        // What a crash between the file and its row leaves, and a half-file of an older build.
        var orphans = new[] { Path.Combine(feed, new string('a', 32) + ".png"), Path.Combine(pictures, new string('b', 32) + ".png"), Path.Combine(feed, new string('c', 32) + ".png.part") };
        foreach (var orphan in orphans)
        {
            await File.WriteAllBytesAsync(orphan, picture);
            // Long left: servers sharing a database leave fresh files alone, as uploads in flight of another one.
            File.SetLastWriteTimeUtc(orphan, DateTime.UtcNow.AddHours(-2));
        }

        // The clearing happens when a server starts, so the strays are planted while the old one
        // runs and judged after the new one is up.
        await host.RestartAsync();

        Assert.Equal(kept, Directory.GetFiles(feed).Concat(Directory.GetFiles(pictures)).Order());
        // A fixed count as well, since two empty listings would also be equal.
        Assert.Equal(9, kept.Length);
    }

    [Fact]
    public async Task Second_server_on_the_same_data_leaves_the_first_ones_files_alone()
    {
        await using var host = await ApiHost.StartAsync();
        // No row names this file, but it is newly written, unlike the two-hour-old strays that a
        // start removes.
        var inFlight = Path.Combine(host.Server.Paths.FeedFolder, new string('d', 32) + ".png");
        await File.WriteAllBytesAsync(inFlight, Images.AvatarPainterTests.Sample);

        // The second server shares both the database and the data folder, and lives just for this
        // statement, so the file is checked while both are running.
        await using (await ApiServer.StartAsync(new ApiServerOptions { DbPath = host.DbPath, DataFolder = host.DataFolder, ConfigureLogging = _ => { } }))
            Assert.True(File.Exists(inFlight), "a file of the other server's upload in flight should stay");
    }

    [Fact]
    public async Task One_users_write_flood_gets_429_while_another_user_still_writes()
    {
        await using var host = await ApiHost.StartAsync(configure: o => o with { UserWriteBurst = 5, UserWritesPerSecond = 1 });
        // Started before the flood, so the measured time covers every moment in which a further
        // write could have been earned.
        var started = System.Diagnostics.Stopwatch.StartNew();
        var flood = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ =>
            host.PostJsonAsync("/UserManagement/api/Users/SetUserPlaying/11", asUser: 11, "{\"IsPlaying\":1}")));
        var (other, _) = await host.PostJsonAsync("/UserManagement/api/Users/SetUserPlaying/3", asUser: 3, "{\"IsPlaying\":1}");
        var (read, _) = await host.GetAsync("/UserManagement/api/Users/UserProfile/11", asUser: 11);

        // The burst, and one more for each second the flood took to arrive.
        Assert.InRange(flood.Count(r => r.Status == HttpStatusCode.OK), 5, 5 + (int)Math.Ceiling(started.Elapsed.TotalSeconds));
        Assert.All(flood.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(HttpStatusCode.TooManyRequests, r.Status));
        Assert.Equal(HttpStatusCode.OK, other);
        // The flooding user can still read, so the limit counts writes and not all requests.
        Assert.Equal(HttpStatusCode.OK, read);
    }

    [Fact]
    public async Task Reads_follow_a_write_at_once_and_another_process_write_within_a_moment()
    {
        await using var host = await ApiHost.StartAsync();
        const string profile = "/UserManagement/api/Users/UserProfile/11";
        // Gives the server a reply for viewer 3 that it could wrongly repeat after the write.
        await host.GetAsync(profile, asUser: 3);
        await host.PostJsonAsync("/UserManagement/api/Users/SetUserPlaying/11", asUser: 11, "{\"IsPlaying\":1}");
        var (_, afterOwnWrite) = await host.GetAsync(profile, asUser: 3);

        // As another server on the same file would.
        var outside = new Api.Data.ApiDatabase(host.DbPath);
        // Writes through a separate store, so the running server is not told of the change and has
        // to notice it by itself.
        await new Api.Data.UserStore(outside).SetPlayingAsync(11, false);
        outside.ReleaseConnections();
        var seen = "1";
        // Waits 50 ms before each of up to 40 reads, about two seconds plus request time, and
        // stops as soon as the value changes.
        for (var attempt = 0; attempt < 40 && seen == "1"; attempt++)
        {
            await Task.Delay(50);
            seen = (string?)(await host.GetAsync(profile, asUser: 3)).Body!["data"]!["isPlaying"];
        }

        Assert.Equal("1", (string?)afterOwnWrite!["data"]!["isPlaying"]);
        Assert.Equal("0", seen);
    }

    [Fact]
    public async Task Log_names_each_request_but_holds_no_credential_or_key()
    {
        await using var host = await ApiHost.StartAsync();
        var bearer = host.Server.Tokens.CreateBearer(3);
        var token = bearer["Bearer ".Length..];
        // Changes the last four characters, which belong to the signature, and leaves the other
        // two parts of the token as they were.
        var forged = token[..^4] + "AAAA";
        foreach (var authorization in new[] { bearer, "Bearer " + forged, "Basic c2VjcmV0OnNlY3JldA==" })
        {
            // Sent with no user, so that Request adds no Authorization header and the one under
            // test is the only one. The token also goes in the query, which must stay out of the
            // log too.
            var request = host.Request(HttpMethod.Get, $"/UserManagement/api/Users/UserProfile?id=3&loggedInUserId=3&token={token}", asUser: null);
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
            await host.SendAsync(request);
        }
        await host.PostJsonAsync("/velmogameapp/api/SendRequest", asUser: 3, "{broken");
        // A path that would write a line of its own into the log.
        await host.GetAsync("/no%0AInformation%20forged%20line/%1B[31m", asUser: 3);

        var log = string.Join('\n', host.Log.Lines);
        Assert.Contains("GET /UserManagement/api/Users/UserProfile 200", log);
        Assert.Contains("GET /UserManagement/api/Users/UserProfile 401", log);
        Assert.Contains("POST /velmogameapp/api/SendRequest 400", log);
        var signature = token.Split('.')[2];
        Assert.DoesNotContain(signature, log);
        Assert.DoesNotContain(forged.Split('.')[2], log);
        // Searched for without the trailing padding, so a form that was trimmed or escaped there
        // would still be found.
        Assert.DoesNotContain("c2VjcmV0OnNlY3JldA", log);
        Assert.DoesNotContain("Bearer", log, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("GET /no\\u000aInformation forged line/\\u001b[31m 404", log);
        // Looks at the captured entries one by one, because the joined text has newlines of its
        // own between them.
        Assert.DoesNotContain(host.Log.Lines, line => line.Contains('\n', StringComparison.Ordinal) && line.Contains("forged", StringComparison.Ordinal));
        var keyBody = File.ReadAllLines(host.Server.Paths.KeyFile)[1];
        Assert.DoesNotContain(keyBody, log);
    }

    [Fact]
    public async Task Starting_on_a_port_in_use_fails_and_leaves_the_running_server_serving()
    {
        await using var host = await ApiHost.StartAsync();

        // Has a database file of its own, so the clash is over the port alone. ThrowsAny also
        // accepts types derived from IOException.
        await Assert.ThrowsAnyAsync<IOException>(() => ApiServer.StartAsync(new ApiServerOptions
        {
            DbPath = Path.Combine(host.Folder, "other.db"),
            Url = host.Server.BaseUrl,
            ConfigureLogging = _ => { },
        }));

        // The failed start must not have disturbed the server that already holds the port.
        var (status, _) = await host.GetAsync("/UserManagement/api/Users/UserProfile/3", asUser: 3);
        Assert.Equal(HttpStatusCode.OK, status);
    }

    [Fact]
    public async Task Two_servers_on_port_zero_get_distinct_loopback_addresses()
    {
        await using var first = await ApiHost.StartAsync();
        await using var second = await ApiHost.StartAsync();

        Assert.StartsWith("http://127.0.0.1:", first.Server.BaseUrl);
        // BaseUrl carries the port actually bound, so the two differ although neither host asked
        // for a particular one.
        Assert.NotEqual(first.Server.BaseUrl, second.Server.BaseUrl);
        var (status, _) = await second.GetAsync("/UserManagement/api/Users/UserProfile/3", asUser: 3);
        Assert.Equal(HttpStatusCode.OK, status);
    }
}
