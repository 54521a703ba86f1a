using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;

namespace PedalSprint.App;

/// <summary>The host app seen from a hosted run: the exit call is the line "CloseGame" on standard output, then the game ends.</summary>
public sealed class StandardOutputActivity : IHostActivity
{
    public const string CloseGameLine = "CloseGame";

    public void CloseGame()
    {
        Console.Out.WriteLine(CloseGameLine);
        Console.Out.Flush();
        Application.Quit();
    }
}
