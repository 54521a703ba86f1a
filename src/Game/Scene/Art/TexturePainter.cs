using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>Paints shapes, text and grain into a texture's pixels; coordinates from the top-left corner.</summary>
internal sealed class TexturePainter
{
    private readonly Texture2D _texture;

    public TexturePainter(Texture2D texture) => _texture = texture;

    public int Width => _texture.width;

    public int Height => _texture.height;

    public void Fill(Color32 color) => _texture.Fill(color);

    /// <summary>Fills the rectangle from (x0, y0) up to but not including (x1, y1), clipped to the picture.</summary>
    public void Rect(int x0, int y0, int x1, int y1, Color32 color)
    {
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0);
        x1 = Math.Min(Width, x1);
        y1 = Math.Min(Height, y1);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                _texture.SetPixel(x, y, color);
            }
        }
    }

    /// <summary>Sets every pixel of the rectangle for which <paramref name="inside"/> holds, in local coordinates.</summary>
    public void Shape(int x0, int y0, int x1, int y1, Func<int, int, bool> inside, Color32 color)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (inside(x - x0, y - y0))
                {
                    _texture.SetPixel(x, y, color);
                }
            }
        }
    }

    public void Disc(float cx, float cy, float radius, Color32 color)
    {
        var r2 = radius * radius;
        Shape((int)(cx - radius), (int)(cy - radius), (int)(cx + radius) + 1, (int)(cy + radius) + 1,
            (x, y) =>
            {
                var dx = x + (int)(cx - radius) + 0.5f - cx;
                var dy = y + (int)(cy - radius) + 0.5f - cy;
                return dx * dx + dy * dy <= r2;
            }, color);
    }

    /// <summary>Block text with its top-left corner at (x, y).</summary>
    public void Text(string text, int x, int y, int scale, Color32 color)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var left = x + i * (PixelFont.GlyphWidth + 1) * scale;
            for (var row = 0; row < PixelFont.GlyphHeight; row++)
            {
                for (var column = 0; column < PixelFont.GlyphWidth; column++)
                {
                    if (PixelFont.IsSet(text[i], column, row))
                    {
                        Rect(left + column * scale, y + row * scale, left + (column + 1) * scale, y + (row + 1) * scale, color);
                    }
                }
            }
        }
    }

    /// <summary>Text centred on (cx, cy).</summary>
    public void TextCentred(string text, int cx, int cy, int scale, Color32 color) =>
        Text(text, cx - PixelFont.Measure(text, scale) / 2, cy - PixelFont.GlyphHeight * scale / 2, scale, color);

    /// <summary>Scales each pixel's brightness by a seeded random factor within ±<paramref name="amount"/>.</summary>
    public void Grain(float amount, int seed, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        var random = new Random(seed);
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var k = 1f + ((float)random.NextDouble() * 2f - 1f) * amount;
                _texture.SetPixel(x, y, ArtKit.Shade(_texture.GetPixel(x, y), k));
            }
        }
    }
}
