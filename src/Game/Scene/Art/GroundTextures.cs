/*
 * Paints each picture when its property is first read and hands out the same texture from then on.
 * Both painters work alike: Noise gives broad light and dark patches, then one random number per
 * pixel adds grain. The fixed seeds and the order of random calls, lattice first and then pixels
 * row by row, decide the picture, so moving a call changes it.
 */
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>Tiling ground pictures: asphalt and grass, painted once.</summary>
internal static class GroundTextures
{
    private static readonly Lazy<Texture2D> _asphalt = new(PaintAsphalt);
    private static readonly Lazy<Texture2D> _grass = new(PaintGrass);

    public static Texture2D Asphalt => _asphalt.Value;

    public static Texture2D Grass => _grass.Value;

    private static Texture2D PaintAsphalt()
    {
        const int size = 256;
        var texture = new Texture2D(size, size, mipmaps: true) { name = "Asphalt" };
        var random = new Random(11);
        var field = Noise(size, random, 8);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // worn tracks where wheels run: a little lighter and smoother across the road
                var u = x / (float)size;
                // Four whole waves across the width, so the right edge meets the left; a fraction
                // of a wave would leave a seam.
                var worn = 0.5f + 0.5f * MathF.Cos(u * MathF.Tau * 4f);
                var grain = (float)random.NextDouble();
                // Noise 0.5, grain 0.5 and worn 1 give 78 + 11 + 0 + 6 = 95, stored as (95, 95,
                // 99). Even with the bright specks added below, the sum stays between 65 and about
                // 141.
                var v = 78f + field[y * size + x] * 22f + (grain - 0.5f) * 26f + worn * 6f;
                if (grain > 0.985f)
                {
                    v += 22f;
                }
                var g = (byte)Math.Clamp((int)v, 0, 255);
                texture.SetPixel(x, y, new Color32(g, g, (byte)Math.Clamp((int)(v + 4f), 0, 255)));
            }
        }
        texture.Apply();
        return texture;
    }

    private static Texture2D PaintGrass()
    {
        const int size = 128;
        var texture = new Texture2D(size, size, mipmaps: true) { name = "Grass" };
        var random = new Random(5);
        var field = Noise(size, random, 4);
        var dark = ArtKit.Hex("#4A772C");
        var light = ArtKit.Hex("#6E9B3E");
        var dry = ArtKit.Hex("#A7A85A");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var n = field[y * size + x];
                var c = ArtKit.Mix(dark, light, n);
                var grain = (float)random.NextDouble();
                // About 7 % of pixels turn partly dry. The same grain sets the shade below, so
                // these also get the highest factors, 1.067 and up.
                if (grain > 0.93f)
                {
                    c = ArtKit.Mix(c, dry, 0.45f);
                }
                texture.SetPixel(x, y, ArtKit.Shade(c, 0.9f + grain * 0.18f));
            }
        }
        texture.Apply();
        return texture;
    }

    // Smooth value noise 0 … 1 that wraps at the edges, so the picture tiles without seams.
    private static float[] Noise(int size, Random random, int cells)
    {
        var lattice = new float[cells * cells];
        for (var i = 0; i < lattice.Length; i++)
        {
            lattice[i] = (float)random.NextDouble();
        }
        var field = new float[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var fx = x / (float)size * cells;
                var fy = y / (float)size * cells;
                int x0 = (int)fx, y0 = (int)fy;
                float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
                // Indices wrap, so the last cell blends back into the first: at x = 255 with 8
                // cells, x0 is 7 and its right neighbour, 8, reads column 0.
                float L(int i, int j) => lattice[(j % cells) * cells + i % cells];
                var top = float.Lerp(L(x0, y0), L(x0 + 1, y0), tx);
                var bottom = float.Lerp(L(x0, y0 + 1), L(x0 + 1, y0 + 1), tx);
                field[y * size + x] = float.Lerp(top, bottom, ty);
            }
        }
        return field;
    }

    /// <summary>
    /// Eases 0 … 1 with no slope at either end, so cell borders show no creases; 0.25 gives about
    /// 0.156.
    /// </summary>
    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
