using System.Text;
using PedalSprint.Rooms.Protocol;

namespace PedalSprint.Rooms.Hub;

/// <summary>Custom properties of a player or a room, held within a total of bytes.</summary>
internal sealed class PropertyBudget(int maxBytes)
{
    // what a dictionary entry and its tag cost beyond the key and value themselves
    private const int EntryOverhead = 8;

    private int _bytes;

    public Dictionary<string, object?> Values { get; } = [];

    /// <summary>Stores the value unless that takes the total over budget; a count over the wire's limit is a protocol fault.</summary>
    public bool TrySet(string key, object? value)
    {
        var old = Values.TryGetValue(key, out var previous) ? SizeOf(key, previous) : 0;
        if (old == 0 && Values.Count >= PropertyCodec.MaxCount)
        {
            throw new ProtocolException("too many properties");
        }
        var total = _bytes - old + SizeOf(key, value);
        if (total > maxBytes)
        {
            return false;
        }
        Values[key] = value;
        _bytes = total;
        return true;
    }

    public void Clear()
    {
        Values.Clear();
        _bytes = 0;
    }

    private static int SizeOf(string key, object? value) =>
        EntryOverhead + Encoding.UTF8.GetByteCount(key) + value switch
        {
            null => 0,
            string text => Encoding.UTF8.GetByteCount(text),
            _ => 4,
        };
}
