using PedalSprint.Api.Auth;

namespace PedalSprint.Api.Endpoints;

/// <summary>Room tickets: how a signed-in player proves to the room server who it is.</summary>
public static class RoomTicketEndpoints
{
    /// <summary>The path a game asks for its ticket; a server without it has no tickets to offer.</summary>
    public const string Path = "/RoomManagement/api/RoomTicket";

    /// <summary>Adds the ticket route to <paramref name="app"/>.</summary>
    public static void Map(IEndpointRouteBuilder app) =>
        app.MapGet(Path, (Caller caller, TokenService tokens, HttpResponse response) =>
        {
            // a ticket is for one connection, made now; no cache may hand it to another
            response.Headers.CacheControl = "no-store";
            var ticket = new RoomTicketJson(tokens.CreateRoomTicket(caller.UserId), (int)TokenService.RoomTicketLifetime.TotalSeconds);
            return ApiResults.Json(new DataReply<RoomTicketJson>(ticket), ApiJsonContext.Default.DataReplyRoomTicketJson);
        });
}
