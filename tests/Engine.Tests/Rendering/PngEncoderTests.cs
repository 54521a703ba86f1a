/*
 * Encodes small pixel arrays and checks the result from two sides: a separate decoder must return
 * the same size and bytes, and the stored checksums must equal known values.
 */
using System.Buffers.Binary;
using PedalSprint.Engine.Rendering;
using StbImageSharp;

namespace PedalSprint.Engine.Tests.Rendering;

public sealed class PngEncoderTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 3)]
    [InlineData(300, 2)]
    public void Pixels_decode_unchanged_alpha_included(int width, int height)
    {
        // The seed depends only on the size, so a failing case repeats with the same pixels; 5 × 3
        // gives 5 * 31 + 3 = 158.
        var random = new Random(width * 31 + height);
        var pixels = new Color32[width * height];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        }

        var image = ImageResult.FromMemory(PngEncoder.Encode(pixels, width, height), ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((width, height), (image.Width, image.Height));
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            Assert.True(image.Data.AsSpan(i * 4, 4).SequenceEqual([p.r, p.g, p.b, p.a]), $"pixel {i} should survive the round trip");
        }
    }

    [Fact]
    public void Chunks_carry_the_png_crc()
    {
        // The decoder skips CRCs, so check two whose values zlib's crc32 gives for a 1 × 1 RGBA file.
        var png = PngEncoder.Encode([new Color32(1, 2, 3)], 1, 1);

        // The header chunk's CRC follows the 8-byte signature, 8 bytes of length and type and 13
        // bytes of data, so it starts at byte 29.
        Assert.Equal(0x1F15C489u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(8 + 8 + 13)));
        // The closing chunk has no data, so it is 12 bytes in all: length, type and CRC, four
        // each.
        Assert.Equal(Convert.FromHexString("0000000049454e44ae426082"), png[^12..]);
    }
}
