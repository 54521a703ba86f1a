/*
 * Forwards each access to the clock of World.Current, so values follow whichever world is current
 * and throw InvalidOperationException before one exists.
 */
namespace PedalSprint.Engine.Core;

/// <summary>The current world's clock, for game code.</summary>
public static class Time
{
    public static float deltaTime => World.Current.Clock.deltaTime;

    public static float unscaledDeltaTime => World.Current.Clock.unscaledDeltaTime;

    /// <summary>
    /// Narrowed to float, so small steps get lost as the value grows.
    /// </summary>
    public static float time => (float)World.Current.Clock.time;

    public static float unscaledTime => (float)World.Current.Clock.unscaledTime;

    public static int frameCount => World.Current.Clock.frameCount;

    public static float timeScale
    {
        get => World.Current.Clock.timeScale;
        set => World.Current.Clock.timeScale = value;
    }
}
