using System.Diagnostics;
using PedalSprint.Engine.Platform;

namespace PedalSprint.Game.UI;

/// <summary>Shows a folder in the desktop's file manager.</summary>
public static class FolderOpener
{
    /// <summary>Opens the folder; false when the desktop could not be asked. Tests put their own in.</summary>
    public static Func<string, bool> Open { get; set; } = OpenOnDesktop;

    // The path goes as one argument, never through a shell.
    private static bool OpenOnDesktop(string folder)
    {
        var program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program) { ArgumentList = { folder }, UseShellExecute = false });
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"{program} could not open {folder}: {e.Message}");
            return false;
        }
    }
}
