namespace PedalSprint.Rooms.Client;

/// <summary>
/// The nodes one room service runs on, in a ring a client walks when its node does not answer. The client starts at
/// a node picked at random, so riders spread over the nodes.
/// </summary>
public sealed class RoomNodes
{
    private readonly (string Host, int Port)[] _nodes;
    private int _current;

    /// <summary>The nodes, each a host and port; <paramref name="random"/> picks the first (a shared one by default).</summary>
    public RoomNodes(IReadOnlyList<(string Host, int Port)> nodes, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        if (nodes.Count == 0)
        {
            throw new ArgumentException("a room service needs at least one node", nameof(nodes));
        }
        _nodes = [.. nodes];
        _current = (random ?? Random.Shared).Next(_nodes.Length);
    }

    /// <summary>How many nodes there are.</summary>
    public int Count => _nodes.Length;

    /// <summary>The node tried now.</summary>
    public (string Host, int Port) Current => _nodes[_current];

    /// <summary>Moves on to the next node of the ring and returns it.</summary>
    public (string Host, int Port) MoveNext()
    {
        _current = (_current + 1) % _nodes.Length;
        return Current;
    }
}
