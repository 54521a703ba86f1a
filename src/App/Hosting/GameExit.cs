using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;

namespace PedalSprint.App.Hosting;

/// <summary>
/// The game's exit window's way out, for ends that do not come through it (a stopping signal, the window's close
/// button): the server hears the player left, then a hosted game hands back with "CloseGame" and a standalone one quits.
/// </summary>
public static class GameExit
{
    /// <summary>Starts leaving; call on the main thread.</summary>
    public static void Begin()
    {
        if (SceneController.instance is { } scene)
        {
            scene.Exit();
        }
        else if (__Config.IS_STANDALONE_BUILD)
        {
            Application.Quit();
        }
        else
        {
            // still loading: nothing to report, but the host is owed its hand-back
            HostApp.currentActivity.CloseGame();
        }
    }
}
