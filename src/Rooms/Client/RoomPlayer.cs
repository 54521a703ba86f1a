namespace PedalSprint.Rooms.Client;

/// <summary>A player as this client sees it: actor number and custom properties.</summary>
public sealed class RoomPlayer
{
    internal RoomPlayer(int actorNumber, bool isLocal)
    {
        ActorNumber = actorNumber;
        IsLocal = isLocal;
    }

    /// <summary>The player's number in its room; 0 for the local player outside a room.</summary>
    public int ActorNumber { get; internal set; }

    /// <summary>True for this client's own player.</summary>
    public bool IsLocal { get; }

    /// <summary>The player's custom properties.</summary>
    public IReadOnlyDictionary<string, object?> Properties => PropertyTable;

    internal Dictionary<string, object?> PropertyTable { get; } = new(StringComparer.Ordinal);

    /// <summary>The property's value, or <paramref name="fallback"/> when absent or of another type.</summary>
    public T Get<T>(string key, T fallback) => PropertyTable.TryGetValue(key, out var value) && value is T typed ? typed : fallback;

    /// <inheritdoc/>
    public override string ToString() => $"player {ActorNumber}";
}
