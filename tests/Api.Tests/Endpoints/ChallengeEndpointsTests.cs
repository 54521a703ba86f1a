/*
 * Covers sending a challenge request to a friend and polling for it as the receiver. Both go over
 * HTTP to a host whose time comes from a ManualClock, so a test moves time forward by setting Now
 * instead of waiting. The tests lean on the friendships in the demo data: 3 and 5 are both friends
 * of 11. Refusals are mostly checked twice, by the status and by polling as the receiver to see
 * that nothing was stored.
 */
using System.Net;
using System.Text.Json;

namespace PedalSprint.Api.Tests.Endpoints;

public sealed class ChallengeEndpointsTests : IAsyncLifetime
{
    private const string SendPath = "/velmogameapp/api/SendRequest";
    /// <summary>
    /// A fixed start makes the server's stamps exact. It equals epoch second 1,797,962,400, so a
    /// request sent seven seconds later carries 1,797,962,407.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 12, 22, 18, 0, 0, TimeSpan.Zero));
    private ApiHost _host = null!;

    public async Task InitializeAsync() => _host = await ApiHost.StartAsync(_clock);

    public async Task DisposeAsync() => await _host.DisposeAsync();

    [Fact]
    public async Task Sent_request_reaches_the_receiver_stamped_by_the_server_in_epoch_seconds()
    {
        var (sent, _) = await SendAsync(asUser: 3, "{\"SenderID\":3,\"ReceiverID\":11,\"Room_Id\":\"48213\"}");
        _clock.Now += TimeSpan.FromSeconds(7);
        await SendAsync(asUser: 5, "{\"SenderID\":5,\"ReceiverID\":11,\"Room_Id\":\"777\"}");

        var (status, body) = await _host.GetAsync("/velmogameapp/api/GetRequests/11", asUser: 11);

        Assert.Equal(HttpStatusCode.OK, sent);
        Assert.Equal(HttpStatusCode.OK, status);
        var requests = body!["data"]!.AsArray();
        Assert.Equal(2, requests.Count);
        var first = requests[0]!;
        Assert.Equal(3, first["senderID"]!.GetValue<int>());
        // Checks the JSON type apart from the value, so that a stamp sent as a string or a
        // formatted date fails clearly here.
        Assert.Equal(JsonValueKind.Number, first["requestedTime"]!.GetValueKind());
        Assert.Equal(1_797_962_400, first["requestedTime"]!.GetValue<long>());
        Assert.Equal("48213", first["room_Id"]!.GetValue<string>());
        Assert.Equal(1_797_962_407, requests[1]!["requestedTime"]!.GetValue<long>());

        // The sender polls too and gets nothing: a request is listed for its receiver alone.
        var (_, senderSide) = await _host.GetAsync("/velmogameapp/api/GetRequests/3", asUser: 3);
        Assert.Empty(senderSide!["data"]!.AsArray());
    }

    [Fact]
    public async Task Requests_older_than_the_retention_are_no_longer_listed()
    {
        await SendAsync(asUser: 3, "{\"SenderID\":3,\"ReceiverID\":11,\"Room_Id\":\"1\"}");
        _clock.Now += TimeSpan.FromHours(2);
        // Sent after the clock has moved, so there is a current request for the list to hold; an
        // empty list could also mean that listing is broken.
        await SendAsync(asUser: 5, "{\"SenderID\":5,\"ReceiverID\":11,\"Room_Id\":\"2\"}");

        var (_, body) = await _host.GetAsync("/velmogameapp/api/GetRequests/11", asUser: 11);

        Assert.Equal(["2"], body!["data"]!.AsArray().Select(r => (string)r!["room_Id"]!));
    }

    [Fact]
    public async Task Request_older_than_the_freshness_window_is_not_polled()
    {
        await SendAsync(asUser: 3, "{\"SenderID\":3,\"ReceiverID\":11,\"Room_Id\":\"old\"}");
        // At 31 seconds the first request is too old to be polled, while the test at the top still
        // gets one that is 7 seconds old.
        _clock.Now += TimeSpan.FromSeconds(31);
        await SendAsync(asUser: 5, "{\"SenderID\":5,\"ReceiverID\":11,\"Room_Id\":\"new\"}");

        var (_, body) = await _host.GetAsync("/velmogameapp/api/GetRequests/11", asUser: 11);

        Assert.Equal(["new"], body!["data"]!.AsArray().Select(r => (string)r!["room_Id"]!));
    }

    [Fact]
    public async Task Request_to_someone_who_is_not_a_friend_is_refused_and_not_stored()
    {
        // 3 and 8 are not friends.
        var (status, body) = await SendAsync(asUser: 3, "{\"SenderID\":3,\"ReceiverID\":8,\"Room_Id\":\"1\"}");

        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Contains("friend", (string?)body!["error"]);
        // Read as user 8, because a user may poll only their own list.
        var (_, polled) = await _host.GetAsync("/velmogameapp/api/GetRequests/8", asUser: 8);
        Assert.Empty(polled!["data"]!.AsArray());
    }

    [Fact]
    public async Task Repeated_request_replaces_the_pending_one_of_the_same_pair()
    {
        await SendAsync(asUser: 3, "{\"SenderID\":3,\"ReceiverID\":11,\"Room_Id\":\"first\"}");
        _clock.Now += TimeSpan.FromSeconds(5);
        await SendAsync(asUser: 5, "{\"SenderID\":5,\"ReceiverID\":11,\"Room_Id\":\"other\"}");
        _clock.Now += TimeSpan.FromSeconds(5);
        // Times relative to the start are 0 for "first", 5 for "other" and 10 for "second". The
        // list runs from oldest to newest, so "second" coming last shows that the replacement took
        // the new time along with the new room. Had the old stamp been kept, it would stand before
        // "other" and not read 1,797,962,410.
        await SendAsync(asUser: 3, "{\"SenderID\":3,\"ReceiverID\":11,\"Room_Id\":\"second\"}");

        var (_, body) = await _host.GetAsync("/velmogameapp/api/GetRequests/11", asUser: 11);

        var requests = body!["data"]!.AsArray();
        Assert.Equal(["other", "second"], requests.Select(r => (string)r!["room_Id"]!));
        Assert.Equal(1_797_962_410, requests[1]!["requestedTime"]!.GetValue<long>());
    }

    [Fact]
    public async Task More_than_thirty_requests_a_minute_from_one_sender_get_429_and_others_still_send()
    {
        // The general write limit is raised so that only the challenge limit speaks.
        await using var host = await ApiHost.StartAsync(_clock, configure: o => o with { UserWriteBurst = 100 });
        // The sends rotate through four friends of 3, so the limit has to count per sender and not
        // per pair. The clock stands still, which puts all 31 in the same minute.
        int[] friends = [5, 7, 11, 12];
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 31; i++)
            statuses.Add((await host.PostJsonAsync(SendPath, 3, $"{{\"SenderID\":3,\"ReceiverID\":{friends[i % 4]},\"Room_Id\":\"r{i}\"}}")).Status);

        Assert.All(statuses.Take(30), s => Assert.Equal(HttpStatusCode.OK, s));
        // Index 30 is the 31st request, the first one over the limit.
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[30]);
        var (status, _) = await host.PostJsonAsync(SendPath, 5, "{\"SenderID\":5,\"ReceiverID\":11,\"Room_Id\":\"x\"}");
        Assert.Equal(HttpStatusCode.OK, status);
        var (_, body) = await host.GetAsync("/velmogameapp/api/GetRequests/11", asUser: 11);
        // User 11 has index 2 among the friends and so gets i = 2, 6, 10 and so on. Each replaces
        // the one before, up to r26. The refused request is i = 30, and 30 % 4 is 2, so it was
        // meant for 11 as well; had it been stored, r30 would stand here in place of r26.
        Assert.Equal(["r26", "x"], body!["data"]!.AsArray().Select(r => (string)r!["room_Id"]!));
    }

    [Fact]
    public async Task Forged_sender_is_refused_and_nothing_is_stored()
    {
        // 5 and 11 are friends, so the same body sent by 5 would be fine. The refusal is due to
        // the sender in the body not being the signed-in user.
        var (status, _) = await SendAsync(asUser: 3, "{\"SenderID\":5,\"ReceiverID\":11,\"Room_Id\":\"1\"}");

        Assert.Equal(HttpStatusCode.Forbidden, status);
        var (_, body) = await _host.GetAsync("/velmogameapp/api/GetRequests/11", asUser: 11);
        Assert.Empty(body!["data"]!.AsArray());
    }

    [Fact]
    public async Task Another_users_requests_cannot_be_read()
    {
        var (status, _) = await _host.GetAsync("/velmogameapp/api/GetRequests/11", asUser: 3);

        Assert.Equal(HttpStatusCode.Forbidden, status);
    }

    /// <summary>
    /// Beyond an unknown receiver and a request to oneself, the rows cover values of the wrong JSON
    /// type, a fraction, an empty or missing room, a room of 65 digits and text that isn't JSON.
    /// The last three hold half of a surrogate pair, twice in the room and once in the name of an
    /// extra property. The doubled backslash sends the escape itself, which is valid JSON syntax
    /// but yields no valid Unicode text.
    /// </summary>
    [Theory]
    [InlineData("{\"SenderID\":3,\"ReceiverID\":404,\"Room_Id\":\"1\"}", HttpStatusCode.NotFound)]
    [InlineData("{\"SenderID\":3,\"ReceiverID\":3,\"Room_Id\":\"1\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"SenderID\":\"3\",\"ReceiverID\":11,\"Room_Id\":\"1\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"SenderID\":3,\"ReceiverID\":11.5,\"Room_Id\":\"1\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"SenderID\":3,\"ReceiverID\":11,\"Room_Id\":1}", HttpStatusCode.BadRequest)]
    [InlineData("{\"SenderID\":3,\"ReceiverID\":11,\"Room_Id\":\"\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"SenderID\":3,\"ReceiverID\":11}", HttpStatusCode.BadRequest)]
    [InlineData("{\"SenderID\":3,\"ReceiverID\":11,\"Room_Id\":\"12345678901234567890123456789012345678901234567890123456789012345\"}", HttpStatusCode.BadRequest)]
    [InlineData("not json", HttpStatusCode.BadRequest)]
    [InlineData("{\"SenderID\":3,\"ReceiverID\":11,\"Room_Id\":\"\\ud800\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"SenderID\":3,\"ReceiverID\":11,\"Room_Id\":\"ab\\udc00cd\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"SenderID\":3,\"ReceiverID\":11,\"Room_Id\":\"1\",\"\\ud800\":0}", HttpStatusCode.BadRequest)]
    public async Task Bad_request_bodies_are_refused_with_a_reason(string json, HttpStatusCode expected)
    {
        var (status, body) = await SendAsync(asUser: 3, json);

        Assert.Equal(expected, status);
        Assert.False(string.IsNullOrWhiteSpace((string?)body!["error"]));
        // Bad input must be answered as a refusal and not surface as a failure inside the host.
        Assert.Empty(_host.Failures);
    }

    /// <summary>
    /// Takes the body as raw text instead of an object, so that tests can send wrong types, missing
    /// fields and broken JSON.
    /// </summary>
    private Task<(HttpStatusCode Status, System.Text.Json.Nodes.JsonNode? Body)> SendAsync(int asUser, string json) =>
        _host.PostJsonAsync(SendPath, asUser, json);
}
