namespace PedalSprint.Rooms.Server;

/// <summary>Where a room lives when several servers share the rooms between them.</summary>
public interface IRoomPlacement
{
    /// <summary>The "host:port" of the node that holds the room, or null when this server is to hold it.</summary>
    Task<string?> HolderElsewhere(string room);
}
