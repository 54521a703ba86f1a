using System.Text.Json.Serialization;

namespace PedalSprint.Api.Endpoints;

/// <summary>A room ticket for the caller and how many seconds it stays valid.</summary>
public sealed record RoomTicketJson(
    [property: JsonPropertyName("ticket")] string Ticket,
    [property: JsonPropertyName("expiresIn")] int ExpiresIn);
