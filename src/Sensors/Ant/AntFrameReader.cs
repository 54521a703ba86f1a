namespace PedalSprint.Sensors.Ant;

/// <summary>
/// Cuts a byte stream from the stick into messages. Bytes before a sync byte, and a message whose checksum does not
/// hold, are skipped so one bad byte costs one message, not the stream.
/// </summary>
public sealed class AntFrameReader
{
    private const int MaxPayload = 32;
    private readonly List<byte> _pending = new(64);

    /// <summary>Adds what was read and returns every whole message it completes.</summary>
    public IEnumerable<AntMessage> Feed(ReadOnlySpan<byte> bytes)
    {
        _pending.AddRange(bytes);
        var messages = new List<AntMessage>();
        while (true)
        {
            var sync = _pending.IndexOf(AntMessage.Sync);
            if (sync < 0)
            {
                _pending.Clear();
                return messages;
            }
            _pending.RemoveRange(0, sync);
            if (_pending.Count < 2)
            {
                return messages;
            }
            var length = _pending[1];
            if (length > MaxPayload)
            {
                _pending.RemoveAt(0);
                continue;
            }
            if (_pending.Count < length + 4)
            {
                return messages;
            }
            var frame = _pending.GetRange(0, length + 4).ToArray();
            if (AntMessage.Checksum(frame.AsSpan(0, length + 3)) == frame[^1])
            {
                messages.Add(new AntMessage(frame[2], frame[3..(3 + length)]));
                _pending.RemoveRange(0, length + 4);
            }
            else
            {
                _pending.RemoveAt(0);
            }
        }
    }
}
