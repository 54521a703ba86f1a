namespace PedalSprint.Game.Riding.Fit;

/// <summary>The 16-bit check that closes a FIT header and a FIT file (reflected polynomial 0xA001, starting at 0).</summary>
public static class FitCrc
{
    public static ushort Compute(ReadOnlySpan<byte> bytes, ushort crc = 0)
    {
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? (ushort)((crc >> 1) ^ 0xA001) : (ushort)(crc >> 1);
            }
        }
        return crc;
    }
}
