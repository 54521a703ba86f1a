using System.Buffers.Binary;

namespace PedalSprint.Game.Riding.Fit;

/// <summary>
/// Builds a FIT file in memory: definition messages, data messages in the order written, the 14-byte header in front
/// and the file check at the end. Everything is little-endian.
/// </summary>
public sealed class FitWriter
{
    private const byte HeaderSize = 14;
    private const byte ProtocolVersion = 0x20;
    private const ushort ProfileVersion = 2132;
    private const byte DefinitionFlag = 0x40;

    private readonly MemoryStream _records = new();
    private readonly FitField[]?[] _definitions = new FitField[16][];

    /// <summary>Announces that data messages of <paramref name="localType"/> are <paramref name="globalMessage"/> with these fields.</summary>
    public void Define(byte localType, ushort globalMessage, params FitField[] fields)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(localType, (byte)15);
        _records.WriteByte((byte)(DefinitionFlag | localType));
        _records.WriteByte(0); // reserved
        _records.WriteByte(0); // little-endian
        Span<byte> number = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(number, globalMessage);
        _records.Write(number);
        _records.WriteByte((byte)fields.Length);
        foreach (var field in fields)
        {
            _records.WriteByte(field.Number);
            _records.WriteByte((byte)field.Size);
            _records.WriteByte((byte)field.Type);
        }
        _definitions[localType] = fields;
    }

    /// <summary>Writes one data message; a null value is written as the field type's "no value".</summary>
    public void Write(byte localType, params ReadOnlySpan<long?> values)
    {
        var fields = _definitions[localType] ?? throw new InvalidOperationException($"local message {localType} is not defined");
        if (values.Length != fields.Length)
        {
            throw new ArgumentException($"local message {localType} has {fields.Length} fields, not {values.Length}", nameof(values));
        }
        if (Array.Exists(fields, f => f.Type == FitBaseType.String))
        {
            throw new ArgumentException($"local message {localType} holds text: write it with {nameof(WriteText)}", nameof(localType));
        }
        _records.WriteByte(localType);
        Span<byte> bytes = stackalloc byte[4];
        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            var value = values[i] is { } v ? (uint)Math.Clamp(v, 0, field.Max) : field.Invalid;
            BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
            _records.Write(bytes[..field.Size]);
        }
    }

    /// <summary>Writes a message whose one field is text, cut to the field's length and ended by a zero byte.</summary>
    public void WriteText(byte localType, string text)
    {
        var fields = _definitions[localType] ?? throw new InvalidOperationException($"local message {localType} is not defined");
        if (fields is not [{ Type: FitBaseType.String } field])
        {
            throw new ArgumentException($"local message {localType} is not a single text field", nameof(localType));
        }
        var bytes = new byte[field.Size];
        var utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        // never cut a character in half: step back to the start of one
        var length = Math.Min(utf8.Length, field.Size - 1);
        while (length > 0 && length < utf8.Length && (utf8[length] & 0xC0) == 0x80)
        {
            length--;
        }
        utf8.AsSpan(0, length).CopyTo(bytes);
        _records.WriteByte(localType);
        _records.Write(bytes);
    }

    public byte[] ToArray()
    {
        var dataSize = (int)_records.Length;
        var file = new byte[HeaderSize + dataSize + 2];
        file[0] = HeaderSize;
        file[1] = ProtocolVersion;
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(2), ProfileVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)dataSize);
        ".FIT"u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(12), FitCrc.Compute(file.AsSpan(0, 12)));
        _records.GetBuffer().AsSpan(0, dataSize).CopyTo(file.AsSpan(HeaderSize));
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(HeaderSize + dataSize), FitCrc.Compute(file.AsSpan(0, HeaderSize + dataSize)));
        return file;
    }
}
