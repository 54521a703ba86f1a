/*
 * Turns the bytes of one or more FIT files laid end to end into a flat list of messages, in file
 * order. Read calls ReadOne for each file; ReadOne checks the header and both CRCs before it
 * touches a message, then walks the data by header byte. A definition message fills one of sixteen
 * slots, and each later data message is cut up by the definition its slot holds at that moment, so
 * order matters. A position passed by reference moves through ReadDefinition and ReadData, with
 * Need guarding the end of the data. Structural damage throws FitFormatException, while a field
 * that can't be decoded is just left out of its message.
 */
using System.Buffers.Binary;
using System.Text;

namespace PedalSprint.Game.Riding.Fit;

/// <summary>
/// Reads any FIT file by the protocol alone: definition messages in either byte order and any field order,
/// compressed-timestamp headers, chained files; developer fields are skipped. Checks each header's and file's CRC.
/// </summary>
public static class FitReader
{
    private const byte TimestampField = 253;

    /// <summary>
    /// Size is the field's total bytes in the message, so an array has a multiple of its element
    /// size; BaseType is the raw byte, flag bits included.
    /// </summary>
    private readonly record struct FieldDef(byte Number, byte Size, byte BaseType);

    private sealed record Definition(ushort Global, bool BigEndian, FieldDef[] Fields, int DeveloperBytes);

    /// <summary>
    /// The first file is mandatory, so empty input throws rather than giving an empty list. A
    /// damaged chained file throws too, and the messages already read are lost with it.
    /// </summary>
    public static List<FitMessage> Read(ReadOnlySpan<byte> bytes)
    {
        var messages = new List<FitMessage>();
        var offset = 0;
        do
        {
            offset = ReadOne(bytes, offset, messages);
        }
        // chained files follow one another; padding after the last is ignored
        while (bytes.Length - offset >= 12 && bytes.Slice(offset + 8, 4).SequenceEqual(".FIT"u8));
        return messages;
    }

    /// <summary>
    /// Appends one file's messages and returns the offset just past its CRC, where a chained file
    /// would start. Definitions and the last timestamp are local, so nothing carries over from one
    /// file to the next.
    /// </summary>
    private static int ReadOne(ReadOnlySpan<byte> bytes, int start, List<FitMessage> messages)
    {
        var file = bytes[start..];
        if (file.Length < 12 || file[0] < 12 || !file.Slice(8, 4).SequenceEqual(".FIT"u8))
        {
            throw new FitFormatException("not a FIT file");
        }
        int headerSize = file[0];
        var dataSize = BinaryPrimitives.ReadUInt32LittleEndian(file[4..]);
        // The sum is done in long because the data size can be any 32-bit value; passing this
        // check is what makes the cast to int below fit. The 2 is the closing CRC.
        if (file.Length < headerSize || (long)headerSize + dataSize + 2 > file.Length)
        {
            throw new FitFormatException("the file is cut short");
        }
        // Only headers of 14 bytes or more carry this CRC, over their first 12 bytes; a stored 0
        // means none was computed and is let through.
        if (headerSize >= 14 && BinaryPrimitives.ReadUInt16LittleEndian(file[12..]) is var headerCrc and not 0 && headerCrc != FitCrc.Compute(file[..12]))
        {
            throw new FitFormatException("the header is damaged");
        }
        var end = headerSize + (int)dataSize;
        if (BinaryPrimitives.ReadUInt16LittleEndian(file[end..]) != FitCrc.Compute(file[..end]))
        {
            throw new FitFormatException("the file is damaged (its check does not match)");
        }

        // A normal header has four bits for the local type, hence 16 slots; a compressed one has
        // two and reaches only slots 0 to 3. Defining a slot again replaces it for the messages
        // that follow.
        var definitions = new Definition?[16];
        uint lastTimestamp = 0;
        var at = headerSize;
        while (at < end)
        {
            var header = file[at++];
            if ((header & 0x80) != 0)
            {
                // compressed timestamp: five bits of seconds after the last full timestamp, rolling over at 32
                var local = (header >> 5) & 0x3;
                var seconds = (uint)(header & 0x1F);
                // With a last timestamp of 1000 (992 + 8), seconds of 10 give 1002; seconds of 3
                // give 995, which lies in the past, so 32 is added for 1027.
                var time = (lastTimestamp & ~0x1Fu) | seconds;
                if (seconds < (lastTimestamp & 0x1F))
                {
                    time += 0x20;
                }
                // The result becomes the next base, so a run of compressed messages can roll over
                // many times.
                lastTimestamp = time;
                var message = ReadData(file, ref at, end, definitions[local] ?? throw Undefined(local));
                message.Set(TimestampField, time);
                messages.Add(message);
            }
            else if ((header & 0x40) != 0)
            {
                definitions[header & 0x0F] = ReadDefinition(file, ref at, end, hasDeveloperFields: (header & 0x20) != 0);
            }
            else
            {
                var local = header & 0x0F;
                var message = ReadData(file, ref at, end, definitions[local] ?? throw Undefined(local));
                // A message without a valid timestamp leaves the base as it was.
                if (message.Number(TimestampField) is { } t)
                {
                    lastTimestamp = (uint)t;
                }
                messages.Add(message);
            }
        }
        return start + end + 2;
    }

    private static FitFormatException Undefined(int local) => new($"a message uses local type {local} before it is defined");

    /// <summary>
    /// The five fixed bytes are a reserved one, the byte order, the global number in that order,
    /// and the field count; three bytes per field follow.
    /// </summary>
    private static Definition ReadDefinition(ReadOnlySpan<byte> file, ref int at, int end, bool hasDeveloperFields)
    {
        Need(at + 5, end);
        var bigEndian = file[at + 1] == 1;
        var global = bigEndian ? BinaryPrimitives.ReadUInt16BigEndian(file[(at + 2)..]) : BinaryPrimitives.ReadUInt16LittleEndian(file[(at + 2)..]);
        int count = file[at + 4];
        at += 5;
        Need(at + count * 3, end);
        var fields = new FieldDef[count];
        for (var i = 0; i < count; i++, at += 3)
        {
            fields[i] = new FieldDef(file[at], file[at + 1], file[at + 2]);
        }
        var developerBytes = 0;
        if (hasDeveloperFields)
        {
            Need(at + 1, end);
            int developerCount = file[at++];
            Need(at + developerCount * 3, end);
            for (var i = 0; i < developerCount; i++, at += 3)
            {
                // Only the size is kept, enough to step over the developer fields that end each
                // data message.
                developerBytes += file[at + 1];
            }
        }
        return new Definition(global, bigEndian, fields, developerBytes);
    }

    private static FitMessage ReadData(ReadOnlySpan<byte> file, ref int at, int end, Definition definition)
    {
        var message = new FitMessage(definition.Global);
        foreach (var field in definition.Fields)
        {
            Need(at + field.Size, end);
            Decode(file.Slice(at, field.Size), field, definition.BigEndian, message);
            // Moves on by the declared size even when Decode stored nothing, so a skipped field
            // can't shift those after it.
            at += field.Size;
        }
        Need(at + definition.DeveloperBytes, end);
        at += definition.DeveloperBytes;
        return message;
    }

    /// <summary>
    /// The limit is exclusive: ending exactly at the end is fine. The slice itself runs on into the
    /// CRC and any chained file, so without this check those bytes would be read as fields.
    /// </summary>
    private static void Need(int upTo, int end)
    {
        if (upTo > end)
        {
            throw new FitFormatException("a message runs past the end of the data");
        }
    }

    private static void Decode(ReadOnlySpan<byte> raw, FieldDef field, bool bigEndian, FitMessage message)
    {
        // The low five bits number the type: 0x84 becomes 4 (UInt16) and 0x8C becomes 12
        // (UInt32z).
        var type = field.BaseType & 0x1F;
        if (type == 7)
        {
            var length = raw.IndexOf((byte)0);
            var text = Encoding.UTF8.GetString(length < 0 ? raw : raw[..length]);
            // Empty text is not stored, so it reads as null, like an absent field.
            if (text.Length > 0)
            {
                message.Set(field.Number, text);
            }
            return;
        }
        var size = type switch
        {
            0 or 1 or 2 or 10 or 13 => 1,
            3 or 4 or 11 => 2,
            5 or 6 or 8 or 12 => 4,
            9 or 14 or 15 or 16 => 8,
            _ => 0,
        };
        // an unknown type, or a size that is no whole number of elements, is skipped as the protocol asks
        if (size == 0 || raw.Length < size || raw.Length % size != 0)
        {
            return;
        }
        // Only an array's first element is kept: six bytes of a two-byte type hold three, and two
        // are dropped.
        var v = raw[..size];
        // Each type's "no value" is compared as an integer before conversion; for floats that
        // means the raw bits, since all ones is a NaN and would equal nothing. 64-bit integers
        // beyond 2^53 lose precision as doubles.
        double? value = type switch
        {
            0 or 2 or 13 => v[0] == 0xFF ? null : v[0],
            10 => v[0] == 0 ? null : v[0],
            1 => v[0] == 0x7F ? null : (sbyte)v[0],
            3 => Int16(v, bigEndian) is var s16 && s16 == short.MaxValue ? null : s16,
            4 => UInt16(v, bigEndian) is var u16 && u16 == ushort.MaxValue ? null : u16,
            11 => UInt16(v, bigEndian) is var z16 && z16 == 0 ? null : z16,
            5 => Int32(v, bigEndian) is var s32 && s32 == int.MaxValue ? null : s32,
            6 => UInt32(v, bigEndian) is var u32 && u32 == uint.MaxValue ? null : u32,
            12 => UInt32(v, bigEndian) is var z32 && z32 == 0 ? null : z32,
            8 => UInt32(v, bigEndian) is var f32 && f32 == uint.MaxValue ? null : BitConverter.UInt32BitsToSingle(f32),
            9 => UInt64(v, bigEndian) is var f64 && f64 == ulong.MaxValue ? null : BitConverter.UInt64BitsToDouble(f64),
            14 => Int64(v, bigEndian) is var s64 && s64 == long.MaxValue ? null : s64,
            15 => UInt64(v, bigEndian) is var u64 && u64 == ulong.MaxValue ? null : u64,
            _ => UInt64(v, bigEndian) is var z64 && z64 == 0 ? null : z64,
        };
        // Drops the other NaNs and the infinities a float field can hold.
        if (value is { } number && double.IsFinite(number))
        {
            message.Set(field.Number, number);
        }
    }

    private static short Int16(ReadOnlySpan<byte> v, bool big) => big ? BinaryPrimitives.ReadInt16BigEndian(v) : BinaryPrimitives.ReadInt16LittleEndian(v);

    private static ushort UInt16(ReadOnlySpan<byte> v, bool big) => big ? BinaryPrimitives.ReadUInt16BigEndian(v) : BinaryPrimitives.ReadUInt16LittleEndian(v);

    private static int Int32(ReadOnlySpan<byte> v, bool big) => big ? BinaryPrimitives.ReadInt32BigEndian(v) : BinaryPrimitives.ReadInt32LittleEndian(v);

    private static uint UInt32(ReadOnlySpan<byte> v, bool big) => big ? BinaryPrimitives.ReadUInt32BigEndian(v) : BinaryPrimitives.ReadUInt32LittleEndian(v);

    private static long Int64(ReadOnlySpan<byte> v, bool big) => big ? BinaryPrimitives.ReadInt64BigEndian(v) : BinaryPrimitives.ReadInt64LittleEndian(v);

    private static ulong UInt64(ReadOnlySpan<byte> v, bool big) => big ? BinaryPrimitives.ReadUInt64BigEndian(v) : BinaryPrimitives.ReadUInt64LittleEndian(v);
}
