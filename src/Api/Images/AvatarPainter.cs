/*
 * Colours a square pixel buffer by testing each pixel against a few ellipses, then hands it to
 * Png.Encode. The seed alone picks background and skin, and the jersey follows from the
 * background, so equal arguments give the same pixels.
 */
namespace PedalSprint.Api.Images;

/// <summary>Paints a small head-and-shoulders avatar, its colours picked from a seed, as PNG bytes.</summary>
public static class AvatarPainter
{
    /// <summary>Side of the square avatar in pixels.</summary>
    public const int Size = 96;

    private static readonly (byte R, byte G, byte B)[] Backgrounds =
    [
        (231, 76, 60), (52, 152, 219), (46, 204, 113), (155, 89, 182),
        (241, 196, 15), (26, 188, 156), (230, 126, 34), (52, 73, 94),
    ];

    private static readonly (byte R, byte G, byte B)[] Skins =
    [
        (255, 224, 189), (234, 192, 134), (198, 134, 66), (141, 85, 36),
    ];

    /// <summary>The avatar for <paramref name="seed"/>; long hair when <paramref name="longHair"/>.</summary>
    public static byte[] Paint(int seed, bool longHair)
    {
        // The unsigned cast keeps the remainders non-negative, so a negative seed still gives
        // valid indexes. Eight backgrounds by four skins repeat after 32 seeds: seed 13 takes
        // background 5 (13 % 8) and skin 1 (13 / 8).
        var index = (uint)seed;
        var background = Backgrounds[index % (uint)Backgrounds.Length];
        var skin = Skins[index / (uint)Backgrounds.Length % (uint)Skins.Length];
        (byte R, byte G, byte B) jersey = ((byte)(255 - background.R), (byte)(255 - background.G), (byte)(255 - background.B));
        (byte R, byte G, byte B) hair = (60, 40, 25);

        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Later shapes paint over earlier ones: hair behind, shoulders, face, then the
                // fringe, which stops at row 29 to leave the face clear.
                var colour = background;
                if (longHair && Inside(x, y, 48, 44, 25, 30) && y > 24)
                    colour = hair;
                if (Inside(x, y, 48, 100, 38, 30))
                    colour = jersey;
                if (Inside(x, y, 48, 40, 20, 22))
                    colour = skin;
                if (Inside(x, y, 48, 28, 21, 12) && y < 30)
                    colour = hair;
                var at = (y * Size + x) * 4;
                pixels[at] = colour.R;
                pixels[at + 1] = colour.G;
                pixels[at + 2] = colour.B;
                pixels[at + 3] = 255;
            }
        }
        return Png.Encode(Size, Size, pixels);
    }

    private static bool Inside(int x, int y, int cx, int cy, int rx, int ry)
    {
        // Without the casts, integer division would drop the fraction.
        double dx = (x - cx) / (double)rx, dy = (y - cy) / (double)ry;
        return dx * dx + dy * dy <= 1;
    }
}
