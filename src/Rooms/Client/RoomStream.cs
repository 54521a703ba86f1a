using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace PedalSprint.Rooms.Client;

/// <summary>One state record: the owner writes floats, vectors and strings in order, the others read them back in that order.</summary>
public sealed class RoomStream
{
    private const byte FloatTag = 1;
    private const byte VectorTag = 2;
    private const byte StringTag = 3;
    private const int CachedStrings = 8;

    private readonly StringCache _strings = new(CachedStrings);
    private byte[] _buffer = new byte[128];
    private int _length;
    private int _position;

    /// <summary>True on the owner while a record is being written; false while a received record is read.</summary>
    public bool IsWriting { get; private set; }

    internal ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    /// <summary>Appends a float.</summary>
    public void Write(float value)
    {
        var span = Reserve(FloatTag, 4);
        BinaryPrimitives.WriteSingleLittleEndian(span, value);
    }

    /// <summary>Appends a 3-vector.</summary>
    public void Write(Vector3 value)
    {
        var span = Reserve(VectorTag, 12);
        BinaryPrimitives.WriteSingleLittleEndian(span, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], value.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], value.Z);
    }

    /// <summary>Appends a string; null is kept as null.</summary>
    public void Write(string? value)
    {
        var count = value is null ? 0 : Encoding.UTF8.GetByteCount(value);
        var span = Reserve(StringTag, 4 + count);
        BinaryPrimitives.WriteInt32LittleEndian(span, value is null ? -1 : count);
        if (value is not null)
        {
            Encoding.UTF8.GetBytes(value, span[4..]);
        }
    }

    /// <summary>Reads the next value as a float.</summary>
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(FloatTag, 4));

    /// <summary>Reads the next value as a 3-vector.</summary>
    public Vector3 ReadVector3()
    {
        var span = Take(VectorTag, 12);
        return new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(span),
            BinaryPrimitives.ReadSingleLittleEndian(span[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[8..]));
    }

    /// <summary>Reads the next value as a string (null when null was written); a repeated text returns the same instance.</summary>
    public string? ReadString()
    {
        var count = BinaryPrimitives.ReadInt32LittleEndian(Take(StringTag, 4));
        if (count == -1)
        {
            return null;
        }
        if (count < 0 || count > _length - _position)
        {
            throw new RoomStreamException("string runs past the end of the record");
        }
        var bytes = _buffer.AsSpan(_position, count);
        _position += count;
        return _strings.Get(bytes);
    }

    internal void BeginWrite()
    {
        IsWriting = true;
        _length = 0;
        _position = 0;
    }

    internal void BeginRead(ReadOnlySpan<byte> record)
    {
        IsWriting = false;
        if (record.Length > _buffer.Length)
        {
            _buffer = new byte[Math.Max(record.Length, _buffer.Length * 2)];
        }
        record.CopyTo(_buffer);
        _length = record.Length;
        _position = 0;
    }

    private Span<byte> Reserve(byte tag, int count)
    {
        if (!IsWriting)
        {
            throw new InvalidOperationException("this record is being read, not written");
        }
        if (_length + 1 + count > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + 1 + count));
        }
        _buffer[_length] = tag;
        var span = _buffer.AsSpan(_length + 1, count);
        _length += 1 + count;
        return span;
    }

    private ReadOnlySpan<byte> Take(byte tag, int count)
    {
        if (IsWriting)
        {
            throw new InvalidOperationException("this record is being written, not read");
        }
        if (_position + 1 + count > _length)
        {
            throw new RoomStreamException("read past the end of the record");
        }
        if (_buffer[_position] != tag)
        {
            throw new RoomStreamException($"expected value type {tag}, the record holds {_buffer[_position]}");
        }
        var span = _buffer.AsSpan(_position + 1, count);
        _position += 1 + count;
        return span;
    }
}
