using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace PedalSprint.EndToEnd.Tests.App;

/// <summary>
/// A window's close button as a window manager presses it: a WM_DELETE_WINDOW client message to the window. Under
/// Xvfb no window manager runs, so the test sends the message itself.
/// </summary>
internal static class CloseButton
{
    private const int ClientMessage = 33;

    /// <summary>Presses the close button of the window that process <paramref name="pid"/> opened, waiting up to 60 s for it.</summary>
    public static void Press(int pid)
    {
        var window = WindowOf(pid);
        var display = XOpenDisplay(null);
        Assert.True(display != 0, "the test should reach the X display");
        try
        {
            var message = new ClientMessageEvent
            {
                Type = ClientMessage,
                SendEvent = 1,
                Display = display,
                Window = window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = XInternAtom(display, "WM_DELETE_WINDOW", false),
            };
            Assert.True(XSendEvent(display, window, false, 0, ref message) != 0, "the close message should be sent");
            XSync(display, false);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static nuint WindowOf(int pid)
    {
        var search = new ProcessStartInfo("xdotool", ["search", "--sync", "--all", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "^PedalSprint$"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var xdotool = Process.Start(search) ?? throw new InvalidOperationException("xdotool did not start");
        var found = xdotool.StandardOutput.ReadToEndAsync();
        if (!xdotool.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            xdotool.Kill();
            Assert.Fail($"process {pid} should have opened a window");
        }
        var first = found.GetAwaiter().GetResult().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        Assert.True(first is not null && nuint.TryParse(first, CultureInfo.InvariantCulture, out _), $"xdotool found no window of process {pid}: {xdotool.StandardError.ReadToEnd()}");
        return nuint.Parse(first, CultureInfo.InvariantCulture);
    }

    // XClientMessageEvent as the 64-bit C library lays it out, padded to the size of an XEvent
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public nuint Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public nint Display;
        [FieldOffset(32)] public nuint Window;
        [FieldOffset(40)] public nuint MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public nuint Data0;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(nint display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, nuint window, bool propagate, nint eventMask, ref ClientMessageEvent message);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, bool discard);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
