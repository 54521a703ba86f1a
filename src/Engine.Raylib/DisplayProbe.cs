using System.Runtime.InteropServices;

namespace PedalSprint.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all: raylib crashes the process instead of reporting when its X display
/// cannot be opened, so the display is tried first. Only once a process: an Xlib display opened by hand after
/// GLFW has been through a window leaves the next GLFW start unable to open its own.
/// </summary>
internal static partial class DisplayProbe
{
    private static readonly Lazy<string?> Answer = new(Probe);

    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    public static string? Problem() => Answer.Value;

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        nint display;
        try
        {
            display = XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
            return "cannot open a window: libX11 is not installed";
        }
        if (display == 0)
        {
            var name = Environment.GetEnvironmentVariable("DISPLAY");
            return string.IsNullOrEmpty(name)
                ? "cannot open a window: DISPLAY is not set (run under an X server or xvfb-run)"
                : $"cannot open a window: the X display {name} cannot be opened";
        }
        XCloseDisplay(display);
        return null;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
