namespace PedalSprint.Rooms.Client;

/// <summary>The room this client is in: name, players in joining order, master client and custom properties.</summary>
public sealed class RoomInfo
{
    private readonly List<RoomPlayer> _players = [];

    internal RoomInfo(string name, int maxPlayers)
    {
        Name = name;
        MaxPlayers = maxPlayers;
    }

    /// <summary>The room's name.</summary>
    public string Name { get; }

    /// <summary>Most players the room admits.</summary>
    public int MaxPlayers { get; }

    /// <summary>Players in the order they joined.</summary>
    public IReadOnlyList<RoomPlayer> Players => _players;

    /// <summary>The actor number of the master client.</summary>
    public int MasterActor { get; internal set; }

    /// <summary>The room's custom properties.</summary>
    public IReadOnlyDictionary<string, object?> Properties => PropertyTable;

    internal Dictionary<string, object?> PropertyTable { get; } = new(StringComparer.Ordinal);

    /// <summary>The player with this actor number, or null.</summary>
    public RoomPlayer? GetPlayer(int actorNumber)
    {
        foreach (var player in _players)
        {
            if (player.ActorNumber == actorNumber)
            {
                return player;
            }
        }
        return null;
    }

    /// <summary>The property's value, or <paramref name="fallback"/> when absent or of another type.</summary>
    public T Get<T>(string key, T fallback) => PropertyTable.TryGetValue(key, out var value) && value is T typed ? typed : fallback;

    internal void Add(RoomPlayer player) => _players.Add(player);

    internal void Remove(RoomPlayer player) => _players.Remove(player);
}
