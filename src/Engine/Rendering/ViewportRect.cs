namespace PedalSprint.Engine.Rendering;

/// <summary>A block of a render target in whole pixels, counted from its top-left.</summary>
public readonly record struct ViewportRect(int X, int Y, int Width, int Height)
{
    /// <summary>A camera rectangle (0 … 1 from the top-left) on a target of the given size.</summary>
    public static ViewportRect Of(System.Numerics.Vector4 rect, int targetWidth, int targetHeight)
    {
        var x0 = (int)MathF.Round(Math.Clamp(rect.X, 0f, 1f) * targetWidth);
        var y0 = (int)MathF.Round(Math.Clamp(rect.Y, 0f, 1f) * targetHeight);
        var x1 = (int)MathF.Round(Math.Clamp(rect.X + rect.Z, 0f, 1f) * targetWidth);
        var y1 = (int)MathF.Round(Math.Clamp(rect.Y + rect.W, 0f, 1f) * targetHeight);
        return new ViewportRect(x0, y0, x1 - x0, y1 - y0);
    }
}
