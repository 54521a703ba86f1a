namespace PedalSprint.Engine.Rendering;

/// <summary>
/// A picture held in memory, row 0 at the top. Changes reach the screen after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[] _pixels;
    private int _width;
    private int _height;

    public Texture2D(int width, int height, bool mipmaps = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _width = width;
        _height = height;
        this.mipmaps = mipmaps;
        _pixels = new Color32[width * height];
    }

    public override int width => _width;

    public override int height => _height;

    public bool mipmaps { get; }

    public string name { get; set; } = "";

    /// <summary>Counts <see cref="Apply"/> calls so the window layer knows when to upload again.</summary>
    public int version { get; private set; }

    public Color32 GetPixel(int x, int y) => _pixels[y * _width + x];

    public void SetPixel(int x, int y, Color32 color) => _pixels[y * _width + x] = color;

    /// <summary>The pixel buffer itself, row by row from the top.</summary>
    public Span<Color32> Pixels => _pixels;

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length)
        {
            throw new ArgumentException($"expected {_pixels.Length} pixels, got {pixels.Length}", nameof(pixels));
        }
        pixels.CopyTo(_pixels);
    }

    public void Fill(Color32 color) => Array.Fill(_pixels, color);

    /// <summary>Changes the size; the content is cleared.</summary>
    public void Reinitialize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>
    /// Copies a block of the active off-screen target (or the screen) into this texture at (destX, destY);
    /// x and y count from the target's top-left corner. Without a renderer the pixels stay as they are.
    /// </summary>
    public void ReadPixels(int x, int y, int blockWidth, int blockHeight, int destX, int destY) =>
        Graphics.Backend?.ReadPixels(RenderTexture.active, x, y, blockWidth, blockHeight, this, destX, destY);

    public void Apply() => version++;

    /// <summary>PNG bytes of the picture.</summary>
    public byte[] EncodeToPNG() => PngEncoder.Encode(_pixels, _width, _height);
}
