/*
 * Compares colours within a tolerance, and scans whole pictures with a caller's predicate, such as
 * IsDark, to locate or count the pixels that match.
 */
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Engine.Tests.Raylib;

/// <summary>Pixel checks for window tests.</summary>
public static class Pixels
{
    /// <summary>
    /// Each colour channel may differ by up to the tolerance, inclusive, and alpha is ignored: for
    /// an expected 255, 243 passes and 242 fails by default.
    /// </summary>
    public static void AssertNear(Color32 expected, Color32 actual, string what, int tolerance = 12)
    {
        var near = Math.Abs(expected.r - actual.r) <= tolerance
            && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(near, $"{what} should be {expected} but is {actual}");
    }

    /// <summary>The smallest box holding every pixel that matches, as (left, top, right, bottom), or null.</summary>
    public static (int Left, int Top, int Right, int Bottom)? Bounds(Texture2D picture, Func<Color32, bool> match)
    {
        // The extremes start inverted so that the first match sets all four, and right stays -1
        // only when nothing matched. The edges are inclusive: a single match at (5, 7) gives (5,
        // 7, 5, 7).
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (var y = 0; y < picture.height; y++)
        {
            for (var x = 0; x < picture.width; x++)
            {
                if (match(picture.GetPixel(x, y)))
                {
                    left = Math.Min(left, x);
                    top = Math.Min(top, y);
                    right = Math.Max(right, x);
                    bottom = Math.Max(bottom, y);
                }
            }
        }
        return right < 0 ? null : (left, top, right, bottom);
    }

    public static int Count(Texture2D picture, Func<Color32, bool> match)
    {
        var count = 0;
        foreach (var p in picture.Pixels)
        {
            if (match(p))
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>
    /// All three channels must be under 100, so pure red is not dark.
    /// </summary>
    public static bool IsDark(Color32 p) => p.r < 100 && p.g < 100 && p.b < 100;
}
