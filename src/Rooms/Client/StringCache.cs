using System.Text;

namespace PedalSprint.Rooms.Client;

/// <summary>Remembers a few decoded strings so a name repeated in every record is not allocated again.</summary>
internal sealed class StringCache(int size)
{
    private readonly byte[][] _bytes = new byte[size][];
    private readonly string[] _strings = new string[size];
    private int _next;

    public string Get(ReadOnlySpan<byte> utf8)
    {
        for (var i = 0; i < _strings.Length; i++)
        {
            if (_bytes[i] is { } known && utf8.SequenceEqual(known))
            {
                return _strings[i];
            }
        }
        var text = Encoding.UTF8.GetString(utf8);
        _bytes[_next] = utf8.ToArray();
        _strings[_next] = text;
        _next = (_next + 1) % _strings.Length;
        return text;
    }
}
