/*
 * Checks the chart arithmetic without drawing anything: how an axis gets a round top and step from
 * its largest value, and how a value becomes a point inside a rectangle. The expected numbers are
 * worked out by hand.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.UI;

namespace PedalSprint.Engine.Tests.UI;

public sealed class ChartTests
{
    private readonly HeadlessHost _host = new(800, 600);

    /// <summary>
    /// For example, 37.4 with 5 marks gives steps of 10 up to 40, and 40 itself stays at 40. A step
    /// of 0.05 needs two decimals. Zero and NaN fall back to a scale from 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(37.4f, 5, 40f, 10f, 0)]
    [InlineData(40f, 5, 40f, 10f, 0)]
    [InlineData(1000f, 5, 1000f, 200f, 0)]
    [InlineData(3.2f, 4, 4f, 1f, 0)]
    [InlineData(0.34f, 5, 0.4f, 0.1f, 1)]
    [InlineData(0.7f, 4, 0.8f, 0.2f, 1)]
    [InlineData(0.19f, 6, 0.2f, 0.05f, 2)]
    [InlineData(0f, 5, 1f, 1f, 0)]
    [InlineData(float.NaN, 5, 1f, 1f, 0)]
    public void A_scale_runs_from_zero_to_a_round_top_in_steps_of_one_two_or_five(float max, int marks, float top, float step, int decimals)
    {
        var scale = ChartScale.For(max, marks);

        Assert.Equal(top, scale.Top, 0.0001f);
        Assert.Equal(step, scale.Step, 0.0001f);
        Assert.Equal(decimals, scale.Decimals);
        Assert.True(scale.Top >= max || !float.IsFinite(max), "the top should cover every value");
        Assert.Equal(0f, scale.Marks().First());
        Assert.Equal(scale.Top, scale.Marks().Last(), 0.0001f);
    }

    [Fact]
    public void Values_are_placed_from_the_bottom_left_and_held_inside_the_area()
    {
        var chart = new GameObject("Chart").AddComponent<LineChart>();
        (chart.xMin, chart.xMax, chart.yMin, chart.yMax) = (0f, 100f, 0f, 40f);
        var area = new Rect(10f, 20f, 200f, 80f);

        Assert.Equal(new Vector2(10f, 100f), chart.Place(new Vector2(0f, 0f), area));
        // Half of each range lands in the middle: x is 10 + 100 = 110 and y is 100 - 40 = 60, as y
        // grows downwards. The values after it lie outside the ranges and stop at the area's
        // edges.
        Assert.Equal(new Vector2(110f, 60f), chart.Place(new Vector2(50f, 20f), area));
        Assert.Equal(new Vector2(210f, 20f), chart.Place(new Vector2(500f, 90f), area));
        Assert.Equal(new Vector2(10f, 100f), chart.Place(new Vector2(-5f, -1f), area));
    }
}
