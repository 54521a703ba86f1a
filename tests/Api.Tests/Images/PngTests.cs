/*
 * Checks Png.Encode and Png.IsPng with the help of StbImageSharp's decoder: encoded pixels must
 * come back unchanged, a PNG from elsewhere must pass, and damaged copies of a good one must fail.
 */
using PedalSprint.Api.Images;
using StbImageSharp;

namespace PedalSprint.Api.Tests.Images;

public sealed class PngTests
{
    [Fact]
    public void Encoded_pixels_decode_unchanged()
    {
        var pixels = new byte[5 * 3 * 4];
        new Random(7).NextBytes(pixels);

        var image = ImageResult.FromMemory(Png.Encode(5, 3, pixels), ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((5, 3), (image.Width, image.Height));
        Assert.Equal(pixels, image.Data);
    }

    [Fact]
    public void Png_written_by_another_encoder_passes_the_check()
    {
        // 1 × 1 red pixel, chunks and CRCs from zlib's own crc32.
        var png = Convert.FromHexString(
            "89504e470d0a1a0a0000000d49484452000000010000000108060000001f15c4890000000d49444154789c63f8cfc0f01f00050001ff89993d1d0000000049454e44ae426082");

        Assert.True(Png.IsPng(png));
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, image.Data);
    }

    /// <summary>
    /// The offsets follow the PNG layout: 8 signature bytes, then IHDR with its length at 8, its
    /// type at 12, 13 data bytes from 16 and its CRC at 29 to 32. So png[30] hits that CRC, png[8]
    /// turns the length 13 into 0x7F00000D, and the last 12 bytes are the empty IEND chunk.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "bad CRC", png => { png[30] ^= 1; return png; } },
        { "cut before IEND", png => png[..^12] },
        { "bytes after IEND", png => [.. png, 0] },
        { "wrong signature", png => { png[1] = (byte)'X'; return png; } },
        { "signature only", png => png[..8] },
        { "huge chunk length", png => { png[8] = 0x7F; return png; } },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_file_is_not_taken_for_a_png(string why, Func<byte[], byte[]> damage)
    {
        var png = Png.Encode(4, 4, new byte[4 * 4 * 4]);
        Assert.True(Png.IsPng(png));

        Assert.False(Png.IsPng(damage(png)), $"{why} should not pass");
    }
}
