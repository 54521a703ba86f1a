using System.Numerics;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Engine.UI;

/// <summary>
/// A line through data points inside its rectangle, over grid lines at chosen values: x grows rightwards from
/// <see cref="xMin"/>, y upwards from <see cref="yMin"/>. Points outside the ranges are drawn at the edge. Its colour is the line's.
/// </summary>
#pragma warning disable IDE1006 // the engine's UI members read as the rest of its UI
public sealed class LineChart : Graphic
{
    private readonly List<Vector2> _points = new();
    private readonly List<float> _xGrid = new();
    private readonly List<float> _yGrid = new();

    public float xMin { get; set; }

    public float xMax { get; set; } = 1f;

    public float yMin { get; set; }

    public float yMax { get; set; } = 1f;

    /// <summary>Line width in canvas units.</summary>
    public float lineWidth { get; set; } = 2f;

    public Color gridColor { get; set; } = new(1f, 1f, 1f, 0.12f);

    public IReadOnlyList<Vector2> points => _points;

    /// <summary>Values on the x axis where a vertical grid line is drawn.</summary>
    public IReadOnlyList<float> xGrid => _xGrid;

    /// <summary>Values on the y axis where a horizontal grid line is drawn.</summary>
    public IReadOnlyList<float> yGrid => _yGrid;

    public void SetPoints(IEnumerable<Vector2> values)
    {
        _points.Clear();
        _points.AddRange(values);
    }

    public void SetGrid(IEnumerable<float> x, IEnumerable<float> y)
    {
        _xGrid.Clear();
        _xGrid.AddRange(x);
        _yGrid.Clear();
        _yGrid.AddRange(y);
    }

    /// <summary>Where a value falls in <paramref name="area"/>: the left bottom corner for (xMin, yMin), clamped to the area.</summary>
    public Vector2 Place(Vector2 value, Rect area)
    {
        var fx = xMax > xMin ? Math.Clamp((value.X - xMin) / (xMax - xMin), 0f, 1f) : 0f;
        var fy = yMax > yMin ? Math.Clamp((value.Y - yMin) / (yMax - yMin), 0f, 1f) : 0f;
        return new Vector2(area.x + fx * area.width, area.yMax - fy * area.height);
    }
}
#pragma warning restore IDE1006
