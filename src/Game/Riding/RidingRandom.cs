namespace PedalSprint.Game.Riding;

/// <summary>The riding simulation's one source of chance; tests swap in a seeded one for repeatable runs.</summary>
public static class RidingRandom
{
    public static Random Source { get; set; } = new();

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Source.NextDouble() * (max - min);

    /// <summary>Uniform whole number in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => Source.Next(min, maxExclusive);
}
