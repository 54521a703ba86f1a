/*
 * Steps through a byte span with one cursor that only Skip moves. Each typed read takes its value
 * first, then lets Skip check the length and advance; past the end it yields 0 and false.
 */
using System.Buffers.Binary;

namespace PedalSprint.Sensors;

/// <summary>Reads a measurement's fields in order; every read reports whether the bytes were there.</summary>
internal ref struct LittleEndianReader(ReadOnlySpan<byte> bytes)
{
    private readonly ReadOnlySpan<byte> _bytes = bytes;
    /// <summary>
    /// Part of a struct, so a copy of the reader advances on its own.
    /// </summary>
    private int _at;

    public bool Skip(int count)
    {
        // A failed read leaves the cursor in place: after U16 fails with one byte left, U8 can
        // still read it.
        if (_at + count > _bytes.Length)
        {
            return false;
        }
        _at += count;
        return true;
    }

    public bool U8(out byte value)
    {
        value = _at < _bytes.Length ? _bytes[_at] : (byte)0;
        return Skip(1);
    }

    public bool U16(out ushort value)
    {
        value = _at + 2 <= _bytes.Length ? BinaryPrimitives.ReadUInt16LittleEndian(_bytes[_at..]) : (ushort)0;
        return Skip(2);
    }

    public bool S16(out short value)
    {
        value = _at + 2 <= _bytes.Length ? BinaryPrimitives.ReadInt16LittleEndian(_bytes[_at..]) : (short)0;
        return Skip(2);
    }

    public bool U32(out uint value)
    {
        value = _at + 4 <= _bytes.Length ? BinaryPrimitives.ReadUInt32LittleEndian(_bytes[_at..]) : 0u;
        return Skip(4);
    }
}
