using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace PedalSprint.Engine.Rendering;

/// <summary>Writes RGBA pixels (row 0 at the top) as a PNG file.</summary>
/// <remarks>
/// Kept instead of StbImageWriteSharp: the feed picture is encoded on the main thread mid-game, and there
/// speed counts more than the last few per cent of size. PngBenchmark (bench/PedalSprint.Bench) on a race-like
/// picture: 750 × 530 in 8.6 ms against stb's 88.6 ms (785 KiB against 648 KiB); 1280 × 720 in 19.3 ms against
/// 197 ms (1.75 MiB against 1.42 MiB); load average 40–49 on 15 cores. Unfiltered rows and zlib's fastest level
/// are what buy it.
/// </remarks>
public static class PngEncoder
{
    private static readonly byte[] s_signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        if (pixels.Length != width * height)
        {
            throw new ArgumentException("pixel count does not match the size", nameof(pixels));
        }
        using var output = new MemoryStream();
        output.Write(s_signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR"u8, header);

        using (var compressed = new MemoryStream())
        {
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            {
                var row = new byte[1 + width * 4];
                for (var y = 0; y < height; y++)
                {
                    row[0] = 0; // no filter
                    var line = pixels.Slice(y * width, width);
                    for (var x = 0; x < width; x++)
                    {
                        var p = line[x];
                        var o = 1 + x * 4;
                        row[o] = p.r;
                        row[o + 1] = p.g;
                        row[o + 2] = p.b;
                        row[o + 3] = p.a;
                    }
                    zlib.Write(row);
                }
            }
            WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        output.Write(type);
        output.Write(data);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        Span<byte> sum = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(sum, crc.GetCurrentHashAsUInt32());
        output.Write(sum);
    }
}
