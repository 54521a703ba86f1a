/*
 * Sends awkward but valid strings in by two routes, a room id as JSON and a ride title as a form
 * field, and reads both back through the API.
 */
using System.Net;
using System.Text.Json;

namespace PedalSprint.Api.Tests.Endpoints;

/// <summary>Whatever valid text a client sends is kept exactly, on every database engine.</summary>
public sealed class StoredTextTests
{
    [Theory]
    [InlineData("a\0b")]
    [InlineData("\0")]
    [InlineData("\uE000")]
    [InlineData("\uE0000\0\uE000\uE000")]
    [InlineData("plain")]
    public async Task Room_id_and_ride_title_read_back_exactly_as_sent(string text)
    {
        // Each row starts its own host, so Assert.Single below can expect one request and one
        // ride.
        await using var host = await ApiHost.StartAsync();
        var room = JsonSerializer.Serialize(text);

        var (sent, _) = await host.PostJsonAsync("/velmogameapp/api/SendRequest", asUser: 3, $"{{\"SenderID\":3,\"ReceiverID\":11,\"Room_Id\":{room}}}");
        var (shared, _) = await host.SendAsync(host.Request(HttpMethod.Post, "/FeedWriter/api/FeedWrite/addactivity", asUser: 3,
            FeedEndpointsTests.GameForm(Images.AvatarPainterTests.Sample, new Dictionary<string, string?> { ["activityTitle"] = text })));
        var (_, requests) = await host.GetAsync("/velmogameapp/api/GetRequests/11", asUser: 11);
        var (_, rides) = await host.GetAsync("/FeedWriter/api/FeedWrite/activities/3", asUser: 3);

        Assert.Equal(HttpStatusCode.OK, sent);
        Assert.Equal(HttpStatusCode.OK, shared);
        Assert.Equal(text, (string?)Assert.Single(requests!["data"]!.AsArray())!["room_Id"]);
        Assert.Equal(text, (string?)Assert.Single(rides!["data"]!.AsArray())!["activityTitle"]);
    }
}
