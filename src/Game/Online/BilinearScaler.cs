/*
 * Resamples a texture on the CPU and writes the result back into the same object. Scale maps each
 * target pixel to a fractional source position, and Blend mixes the four pixels around it, channel
 * by channel, through Mix. Rows are stored one after another, so a pixel's index is y * width + x.
 */
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Online;

/// <summary>Resizes a picture with bilinear filtering, sampling at pixel centres.</summary>
public static class BilinearScaler
{
    /// <summary>Scales <paramref name="texture"/> in place to <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static void Scale(Texture2D texture, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var source = texture.GetPixels32();
        int sourceWidth = texture.width, sourceHeight = texture.height;
        var scaled = new Color32[width * height];
        var scaleX = (float)sourceWidth / width;
        var scaleY = (float)sourceHeight / height;
        for (var y = 0; y < height; y++)
        {
            // The halves line up pixel centres: 4 rows shrunk to 2 give positions 0.5 and 2.5.
            // Enlarging 2 rows to 4 gives -0.25 and 1.25 at the ends, which the clamp pulls to 0
            // and 1.
            var sy = Math.Clamp((y + 0.5f) * scaleY - 0.5f, 0f, sourceHeight - 1);
            var y0 = (int)sy;
            var y1 = Math.Min(y0 + 1, sourceHeight - 1);
            var fy = sy - y0;
            for (var x = 0; x < width; x++)
            {
                var sx = Math.Clamp((x + 0.5f) * scaleX - 0.5f, 0f, sourceWidth - 1);
                var x0 = (int)sx;
                // In the last column both neighbours are the same pixel, which keeps the read
                // inside the row.
                var x1 = Math.Min(x0 + 1, sourceWidth - 1);
                var fx = sx - x0;
                scaled[y * width + x] = Blend(
                    source[y0 * sourceWidth + x0], source[y0 * sourceWidth + x1],
                    source[y1 * sourceWidth + x0], source[y1 * sourceWidth + x1], fx, fy);
            }
        }
        // Resizing comes only after the old pixels and size were read, and before the new array,
        // which fits only the new size, is set.
        texture.Reinitialize(width, height);
        texture.SetPixels32(scaled);
        texture.Apply();
    }

    private static Color32 Blend(Color32 topLeft, Color32 topRight, Color32 bottomLeft, Color32 bottomRight, float fx, float fy) => new(
        Mix(topLeft.r, topRight.r, bottomLeft.r, bottomRight.r, fx, fy),
        Mix(topLeft.g, topRight.g, bottomLeft.g, bottomRight.g, fx, fy),
        Mix(topLeft.b, topRight.b, bottomLeft.b, bottomRight.b, fx, fy),
        Mix(topLeft.a, topRight.a, bottomLeft.a, bottomRight.a, fx, fy));

    private static byte Mix(byte topLeft, byte topRight, byte bottomLeft, byte bottomRight, float fx, float fy)
    {
        var top = topLeft + (topRight - topLeft) * fx;
        var bottom = bottomLeft + (bottomRight - bottomLeft) * fx;
        // A weighted mean stays between its inputs, so the cast cannot overflow; 10 and 11 mixed
        // evenly give 10.5, stored as 11.
        return (byte)MathF.Round(top + (bottom - top) * fy, MidpointRounding.AwayFromZero);
    }
}
