using System.Runtime.InteropServices;

namespace PedalSprint.App.Hosting;

/// <summary>Whether standard input has something to read right now (lines sent before the game started, or its end).</summary>
public static unsafe class StandardInput
{
    private const short PollIn = 0x001;
    private const short PollErr = 0x008;
    private const short PollHup = 0x010;

    public static bool HasWaitingInput()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return false;
        }
        var fd = new PollFd { Fd = 0, Events = PollIn };
        return poll(&fd, 1, 0) > 0 && (fd.Revents & (PollIn | PollErr | PollHup)) != 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int poll(PollFd* fds, nuint count, int timeout);
}
