/*
 * Checks that a signed-in caller can fetch a short-lived room ticket carrying its own id, and that
 * such a ticket can't take the place of the ordinary bearer token on other endpoints.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using PedalSprint.Api.Endpoints;

namespace PedalSprint.Api.Tests.Endpoints;

public sealed class RoomTicketEndpointsTests : IAsyncLifetime
{
    private ApiHost _host = null!;

    public async Task InitializeAsync() => _host = await ApiHost.StartAsync();

    public async Task DisposeAsync() => await _host.DisposeAsync();

    [Fact]
    public async Task A_signed_in_caller_gets_a_short_ticket_naming_itself_that_no_cache_keeps()
    {
        using var response = await _host.Http.SendAsync(_host.Request(HttpMethod.Get, RoomTicketEndpoints.Path, asUser: 11));
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.True(response.Headers.CacheControl?.NoStore, "a ticket should not be kept by any cache");
        var ticket = (string)body["data"]!["ticket"]!;
        Assert.InRange((int)body["data"]!["expiresIn"]!, 1, 60);
        var claims = Claims(ticket);
        Assert.Equal("11", (string?)claims["sub"]);
        Assert.Equal("pedalsprint-rooms", (string?)claims["aud"]);
        // Both claims are in seconds, so the ticket's own lifetime must be within a minute too,
        // not just the expiresIn that the body reports.
        Assert.InRange((long)claims["exp"]! - (long)claims["iat"]!, 1, 60);
    }

    [Fact]
    public async Task No_ticket_without_a_credential_and_a_ticket_is_no_credential()
    {
        var (anonymous, _) = await _host.GetAsync(RoomTicketEndpoints.Path, asUser: null);
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous);

        // The ticket is made for user 3 and used on user 3's own profile, so a mismatch of ids
        // can't be the cause of the 401.
        var request = _host.Request(HttpMethod.Get, "/UserManagement/api/Users/UserProfile/3", asUser: null);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + _host.Server.Tokens.CreateRoomTicket(3));
        var (status, _) = await _host.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    private static JsonNode Claims(string ticket)
    {
        // Takes the middle of the three token parts and turns base64url into plain base64. Padding
        // fills up to a multiple of 4: length 43 gets one "=", and the outer % 4 makes length 44
        // get none instead of four.
        var payload = ticket.Split('.')[1].Replace('-', '+').Replace('_', '/');
        payload = payload.PadRight(payload.Length + (4 - payload.Length % 4) % 4, '=');
        return JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(payload)))!;
    }
}
