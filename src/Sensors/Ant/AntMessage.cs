/*
 * Builds outgoing frames and supplies the checksum with which AntFrameReader verifies incoming
 * ones, so both directions share one layout. Record equality compares Payload by reference, not by
 * content.
 */
namespace PedalSprint.Sensors.Ant;

/// <summary>One message of an ANT stick's serial protocol: sync byte, length, id, payload, XOR checksum.</summary>
public readonly record struct AntMessage(byte Id, byte[] Payload)
{
    public const byte Sync = 0xA4;

    public const byte ChannelEvent = 0x40;
    public const byte AssignChannel = 0x42;
    public const byte ChannelPeriod = 0x43;
    public const byte SearchTimeout = 0x44;
    public const byte RfFrequency = 0x45;
    public const byte NetworkKey = 0x46;
    public const byte ResetSystem = 0x4A;
    public const byte OpenChannel = 0x4B;
    public const byte RequestMessage = 0x4D;
    public const byte BroadcastData = 0x4E;
    public const byte AcknowledgedData = 0x4F;
    public const byte ChannelId = 0x51;
    public const byte StartUp = 0x6F;

    public byte[] ToBytes()
    {
        var bytes = new byte[Payload.Length + 4];
        bytes[0] = Sync;
        // Counts the payload alone; the frame is four bytes longer. AntFrameReader skips lengths
        // above 32.
        bytes[1] = (byte)Payload.Length;
        bytes[2] = Id;
        Payload.CopyTo(bytes, 3);
        // Runs last because it covers every byte before it, sync included: A4 01 4A 00 gives EF.
        bytes[^1] = Checksum(bytes.AsSpan(0, bytes.Length - 1));
        return bytes;
    }

    public static byte Checksum(ReadOnlySpan<byte> bytes)
    {
        byte sum = 0;
        foreach (var b in bytes)
        {
            sum ^= b;
        }
        return sum;
    }
}
