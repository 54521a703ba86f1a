using System.Buffers.Binary;
using System.IO.Hashing;
using StbImageWriteSharp;

namespace PedalSprint.Api.Images;

/// <summary>Writes 8-bit RGBA PNG files and checks that bytes really are a PNG file.</summary>
public static class Png
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Encodes <paramref name="rgba"/> (4 bytes a pixel, rows top to bottom) as a PNG file.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var stride = width * 4;
        if (rgba.Length != stride * height)
            throw new ArgumentException($"expected {stride * height} bytes of pixels, got {rgba.Length}", nameof(rgba));

        using var file = new MemoryStream();
        new ImageWriter().WritePng(rgba.ToArray(), width, height, ColorComponents.RedGreenBlueAlpha, file);
        return file.ToArray();
    }

    /// <summary>
    /// True when <paramref name="bytes"/> is a whole PNG file: the signature, an IHDR chunk first,
    /// every chunk inside the data with a matching CRC, and IEND last.
    /// </summary>
    public static bool IsPng(ReadOnlySpan<byte> bytes)
    {
        if (!bytes.StartsWith(Signature))
            return false;
        var at = Signature.Length;
        var first = true;
        while (at + 12 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            if (length > int.MaxValue || at + 12 + (long)length > bytes.Length)
                return false;
            var typeAndData = bytes.Slice(at + 4, 4 + (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(bytes[(at + 8 + (int)length)..]);
            if (Crc32.HashToUInt32(typeAndData) != crc)
                return false;
            var type = typeAndData[..4];
            if (first && (!type.SequenceEqual("IHDR"u8) || length != 13))
                return false;
            first = false;
            at += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8))
                return at == bytes.Length;
        }
        return false;
    }
}
