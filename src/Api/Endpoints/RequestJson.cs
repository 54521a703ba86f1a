using System.Text.Json.Serialization;
using PedalSprint.Api.Data;

namespace PedalSprint.Api.Endpoints;

/// <summary>A challenge request as the game parses it.</summary>
public sealed record RequestJson(
    [property: JsonPropertyName("senderID")] int SenderId,
    [property: JsonPropertyName("receiverID")] int ReceiverId,
    [property: JsonPropertyName("requestedTime")] long RequestedTime,
    [property: JsonPropertyName("room_Id")] string RoomId)
{
    /// <summary>The reply form of <paramref name="row"/>.</summary>
    public static RequestJson From(ChallengeRow row) => new(row.SenderId, row.ReceiverId, row.RequestedTime, row.RoomId);
}
