using PedalSprint.Engine.Platform;

namespace PedalSprint.Game.Core;

/// <summary>Where the game finds the host app it runs embedded in; the executable sets it when it is hosted.</summary>
public static class HostApp
{
    private sealed class Absent : IHostActivity
    {
        public void CloseGame() => Log.Warn("CloseGame: no host app to hand back to");
    }

    public static IHostActivity currentActivity { get; set; } = new Absent();
}
