using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Platform;

/// <summary>Leaving the game and what kind of run this is.</summary>
public static class Application
{
    /// <summary>Asks the host to end after this frame.</summary>
    public static void Quit() => World.Current.RequestQuit();

    /// <summary>True only inside a development editor; this game has none.</summary>
    public static bool isEditor => false;
}
