namespace PedalSprint.Api.Data;

/// <summary>One stored challenge request.</summary>
public sealed class ChallengeRow
{
    public long Id { get; init; }
    public int SenderId { get; init; }
    public int ReceiverId { get; init; }
    public string RoomId { get; init; } = "";
    /// <summary>Whole seconds since 1970-01-01 00:00 UTC, stamped by the server.</summary>
    public long RequestedTime { get; init; }
}
