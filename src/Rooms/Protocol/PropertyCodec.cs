/*
 * Turns property values into tagged bytes and back, so that both ends recover the same type as
 * well as the same value. Write puts a one-byte tag before the payload and Read picks the matching
 * reader from that tag; WriteAll and ReadAll wrap the two in a count and key-value pairs.
 * Malformed input surfaces as ProtocolException.
 */
namespace PedalSprint.Rooms.Protocol;

/// <summary>Custom property values on the wire: null, int, float, bool or string.</summary>
public static class PropertyCodec
{
    /// <summary>
    /// The tags are wire values shared by Write and Read; renumbering one breaks peers still using
    /// the old number.
    /// </summary>
    private const byte NullTag = 0;
    private const byte IntTag = 1;
    private const byte FloatTag = 2;
    private const byte BoolTag = 3;
    private const byte StringTag = 4;

    /// <summary>Most properties one player or room may hold.</summary>
    public const int MaxCount = 256;

    /// <summary>True for the value types a property may hold.</summary>
    public static bool IsSupported(object? value) => value is null or int or float or bool or string;

    /// <summary>Appends one value; unsupported types throw.</summary>
    public static void Write(PacketWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteByte(NullTag);
                break;
            case int i:
                writer.WriteByte(IntTag);
                writer.WriteInt(i);
                break;
            case float f:
                writer.WriteByte(FloatTag);
                writer.WriteFloat(f);
                break;
            case bool b:
                writer.WriteByte(BoolTag);
                writer.WriteBool(b);
                break;
            case string s:
                writer.WriteByte(StringTag);
                writer.WriteString(s);
                break;
            // Null was matched above, so GetType has an object to work on.
            default:
                throw new ArgumentException($"a property cannot hold a {value.GetType().Name}", nameof(value));
        }
    }

    /// <summary>Reads one value.</summary>
    public static object? Read(ref PacketReader reader)
    {
        var tag = reader.ReadByte();
        // The arms share no common type, so each result is boxed as itself: an int stays an int
        // and isn't widened to float.
        return tag switch
        {
            NullTag => null,
            IntTag => reader.ReadInt(),
            FloatTag => reader.ReadFloat(),
            BoolTag => reader.ReadBool(),
            StringTag => reader.ReadString() ?? throw new ProtocolException("null string property"),
            _ => throw new ProtocolException($"bad property tag {tag}"),
        };
    }

    /// <summary>Appends a count and key-value pairs.</summary>
    public static void WriteAll(PacketWriter writer, IReadOnlyDictionary<string, object?> properties)
    {
        // One pair "hp" = 7 takes 15 bytes: count 4, key length 4, key 2, tag 1, int 4.
        writer.WriteInt(properties.Count);
        foreach (var (key, value) in properties)
        {
            writer.WriteString(key);
            Write(writer, value);
        }
    }

    /// <summary>Reads what <see cref="WriteAll"/> wrote into <paramref name="into"/>.</summary>
    public static void ReadAll(ref PacketReader reader, Dictionary<string, object?> into)
    {
        var count = reader.ReadInt();
        // Checked before the loop, so a bad count leaves the dictionary untouched.
        if (count is < 0 or > MaxCount)
        {
            throw new ProtocolException($"bad property count {count}");
        }
        // Entries merge into what the dictionary already holds: a repeated key keeps its last
        // value, and pairs read before a failure remain.
        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadRequiredString();
            if (!NameRule.IsValid(key))
            {
                throw new ProtocolException($"bad property key of length {key.Length}");
            }
            into[key] = Read(ref reader);
        }
    }
}
