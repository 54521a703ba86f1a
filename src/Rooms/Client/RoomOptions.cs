namespace PedalSprint.Rooms.Client;

/// <summary>Settings of a room created by a join; an existing room keeps its own.</summary>
public sealed class RoomOptions
{
    /// <summary>Most players the room admits (the service caps it at 5).</summary>
    public int MaxPlayers { get; init; } = 5;

    /// <summary>Whether the room would appear in lobby listings.</summary>
    public bool IsVisible { get; init; }
}
