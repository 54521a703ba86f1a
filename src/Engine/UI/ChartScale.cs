namespace PedalSprint.Engine.UI;

/// <summary>An axis a reader takes in at a glance: from 0 to a round top, marked every 1, 2 or 5 times a power of ten.</summary>
public readonly record struct ChartScale(float Top, float Step)
{
    /// <summary>The scale for values up to <paramref name="max"/> with at most <paramref name="marks"/> steps; a flat or empty series still gets one step.</summary>
    public static ChartScale For(float max, int marks = 5)
    {
        if (!float.IsFinite(max) || max <= 0f)
        {
            return new ChartScale(1f, 1f);
        }
        var rough = max / Math.Max(1, marks);
        var power = MathF.Pow(10f, MathF.Floor(MathF.Log10(rough)));
        var step = (rough / power) switch
        {
            <= 1f => 1f,
            <= 2f => 2f,
            <= 5f => 5f,
            _ => 10f,
        } * power;
        return new ChartScale(MathF.Ceiling(max / step - 1e-4f) * step, step);
    }

    /// <summary>The decimals a mark needs to tell it from the next: 0.05 steps need two.</summary>
    public int Decimals => Math.Max(0, -(int)MathF.Floor(MathF.Log10(Step) + 1e-4f));

    /// <summary>The marked values from 0 to <see cref="Top"/>.</summary>
    public IEnumerable<float> Marks()
    {
        var count = (int)MathF.Round(Top / Step);
        for (var i = 0; i <= count; i++)
        {
            yield return i * Step;
        }
    }
}
