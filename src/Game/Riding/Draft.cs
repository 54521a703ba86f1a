namespace PedalSprint.Game.Riding;

/// <summary>
/// The shelter of riding close behind another: the share of air drag saved, at most about a third right on a
/// wheel, fading to none a few metres back or a lane aside.
/// </summary>
public static class Draft
{
    public const float MaxReduction = 1f / 3f;

    /// <summary>Up to this gap, metres from wheel to wheel, the shelter is whole.</summary>
    public const float FullGap = 1f;

    /// <summary>From this gap on, none.</summary>
    public const float MaxGap = 5f;

    /// <summary>How far aside, in lane units, a rider still shelters behind another.</summary>
    public const float LaneBand = 1.25f;

    /// <summary>The share of drag saved behind a rider <paramref name="gap"/> metres ahead and <paramref name="aside"/> lane units to one side.</summary>
    public static float Reduction(float gap, float aside)
    {
        if (!(gap > 0f) || gap >= MaxGap || !(MathF.Abs(aside) < LaneBand))
        {
            return 0f;
        }
        var depth = gap <= FullGap ? 1f : (MaxGap - gap) / (MaxGap - FullGap);
        var side = 1f - MathF.Abs(aside) / LaneBand;
        return MaxReduction * depth * side;
    }
}
