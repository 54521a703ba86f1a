using System.Buffers.Binary;
using System.Text;

namespace PedalSprint.Rooms.Protocol;

/// <summary>Reads one packet in place; any overrun or bad length throws <see cref="ProtocolException"/>.</summary>
public ref struct PacketReader(ReadOnlySpan<byte> packet)
{
    /// <summary>Longest string or block a packet may carry.</summary>
    public const int MaxLength = 64 * 1024;

    private readonly ReadOnlySpan<byte> _packet = packet;
    private int _position;

    /// <summary>Bytes not read yet.</summary>
    public readonly int Remaining => _packet.Length - _position;

    /// <summary>Reads the packet's type byte.</summary>
    public MessageType ReadType() => (MessageType)ReadByte();

    /// <summary>Reads one byte.</summary>
    public byte ReadByte() => Take(1)[0];

    /// <summary>Reads a boolean; only 0 and 1 are valid.</summary>
    public bool ReadBool()
    {
        var value = ReadByte();
        return value switch
        {
            0 => false,
            1 => true,
            _ => throw new ProtocolException($"bad boolean {value}"),
        };
    }

    /// <summary>Reads a 16-bit unsigned integer.</summary>
    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    /// <summary>Reads a 32-bit integer.</summary>
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    /// <summary>Reads a 32-bit unsigned integer.</summary>
    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    /// <summary>Reads a 32-bit float.</summary>
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>Reads a string written by <see cref="PacketWriter.WriteString"/>.</summary>
    public string? ReadString()
    {
        var count = ReadInt();
        if (count == -1)
        {
            return null;
        }
        return Encoding.UTF8.GetString(Take(CheckLength(count)));
    }

    /// <summary>Reads a string that may not be null.</summary>
    public string ReadRequiredString() => ReadString() ?? throw new ProtocolException("missing string");

    /// <summary>Reads a length-prefixed block of bytes without copying.</summary>
    public ReadOnlySpan<byte> ReadBlock() => Take(CheckLength(ReadInt()));

    /// <summary>Throws unless every byte was read.</summary>
    public readonly void End()
    {
        if (Remaining != 0)
        {
            throw new ProtocolException($"{Remaining} trailing bytes");
        }
    }

    private static int CheckLength(int count) =>
        count is < 0 or > MaxLength ? throw new ProtocolException($"bad length {count}") : count;

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > Remaining)
        {
            throw new ProtocolException("packet too short");
        }
        var span = _packet.Slice(_position, count);
        _position += count;
        return span;
    }
}
