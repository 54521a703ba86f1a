using System.Net;
using PedalSprint.Api.Hosting;
using PedalSprint.Api.Tests.Endpoints;

namespace PedalSprint.Api.Tests.Hosting;

public sealed class ApiServerTests
{
    [Fact]
    public async Task Data_is_kept_across_a_restart()
    {
        await using var host = await ApiHost.StartAsync();
        await host.PostJsonAsync("/UserManagement/api/Users/SetUserPlaying/11", asUser: 11, "{\"IsPlaying\":1}");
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
        using var response = await host.Http.SendAsync(host.Request(HttpMethod.Get, (string)ride["activityImageUrl"]!, asUser: 11));
        Assert.Equal(picture, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Log_names_each_request_but_holds_no_credential_or_key()
    {
        await using var host = await ApiHost.StartAsync();
        var bearer = host.Server.Tokens.CreateBearer(3);
        var token = bearer["Bearer ".Length..];
        var forged = token[..^4] + "AAAA";
        foreach (var authorization in new[] { bearer, "Bearer " + forged, "Basic c2VjcmV0OnNlY3JldA==" })
        {
            var request = host.Request(HttpMethod.Get, $"/UserManagement/api/Users/UserProfile?id=3&loggedInUserId=3&token={token}", asUser: null);
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
            await host.SendAsync(request);
        }
        await host.PostJsonAsync("/velmogameapp/api/SendRequest", asUser: 3, "{broken");

        var log = string.Join('\n', host.Log.Lines);
        Assert.Contains("GET /UserManagement/api/Users/UserProfile 200", log);
        Assert.Contains("GET /UserManagement/api/Users/UserProfile 401", log);
        Assert.Contains("POST /velmogameapp/api/SendRequest 400", log);
        var signature = token.Split('.')[2];
        Assert.DoesNotContain(signature, log);
        Assert.DoesNotContain(forged.Split('.')[2], log);
        Assert.DoesNotContain("c2VjcmV0OnNlY3JldA", log);
        Assert.DoesNotContain("Bearer", log, StringComparison.OrdinalIgnoreCase);
        var keyBody = File.ReadAllLines(host.Server.Paths.KeyFile)[1];
        Assert.DoesNotContain(keyBody, log);
    }

    [Fact]
    public async Task Starting_on_a_port_in_use_fails_and_leaves_the_running_server_serving()
    {
        await using var host = await ApiHost.StartAsync();

        await Assert.ThrowsAnyAsync<IOException>(() => ApiServer.StartAsync(new ApiServerOptions
        {
            DbPath = Path.Combine(host.Folder, "other.db"),
            Url = host.Server.BaseUrl,
            ConfigureLogging = _ => { },
        }));

        var (status, _) = await host.GetAsync("/UserManagement/api/Users/UserProfile/3", asUser: 3);
        Assert.Equal(HttpStatusCode.OK, status);
    }

    [Fact]
    public async Task Two_servers_on_port_zero_get_distinct_loopback_addresses()
    {
        await using var first = await ApiHost.StartAsync();
        await using var second = await ApiHost.StartAsync();

        Assert.StartsWith("http://127.0.0.1:", first.Server.BaseUrl);
        Assert.NotEqual(first.Server.BaseUrl, second.Server.BaseUrl);
        var (status, _) = await second.GetAsync("/UserManagement/api/Users/UserProfile/3", asUser: 3);
        Assert.Equal(HttpStatusCode.OK, status);
    }
}
