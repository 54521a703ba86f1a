/*
 * Gives UI layout and hit testing their rectangle arithmetic; the values are immutable, so Scaled
 * and Intersect return new ones.
 */
using System.Numerics;

namespace PedalSprint.Engine.UI;

/// <summary>A rectangle in canvas units, y growing downwards.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;

    public float yMax => y + height;

    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>
    /// All four edges count as inside, so two rectangles that touch both contain a point on the
    /// shared edge.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= x && point.X <= xMax && point.Y >= y && point.Y <= yMax;

    public Rect Scaled(float factor) => new(x * factor, y * factor, width * factor, height * factor);

    public Rect Intersect(Rect other)
    {
        var left = MathF.Max(x, other.x);
        var top = MathF.Max(y, other.y);
        var right = MathF.Min(xMax, other.xMax);
        var bottom = MathF.Min(yMax, other.yMax);
        // Rectangles that do not meet give a size of zero, not a negative one: spans 0 to 10 and
        // 20 to 30 give left 20, right 10, width 0.
        return new Rect(left, top, MathF.Max(0f, right - left), MathF.Max(0f, bottom - top));
    }
}
