/*
 * Reads and writes go straight to whichever world is current at that moment; nothing is cached
 * here when it changes.
 */
using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Platform;

/// <summary>The current world's screen, for game code.</summary>
public static class Screen
{
    public static int width => World.Current.Screen.width;

    public static int height => World.Current.Screen.height;

    public static bool sleepAllowed
    {
        get => World.Current.Screen.sleepAllowed;
        set => World.Current.Screen.sleepAllowed = value;
    }
}
