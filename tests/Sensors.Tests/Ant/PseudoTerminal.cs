/*
 * Creates a pseudo-terminal through libc. Open obtains the master descriptor, makes the slave
 * usable and looks up its path, then passes both to the private constructor. The master stream
 * owns the descriptor from there on, so Dispose closes it.
 */
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace PedalSprint.Sensors.Tests.Ant;

/// <summary>A pseudo-terminal pair: the test holds the master side, the code under test opens the slave's path as a serial port.</summary>
public sealed partial class PseudoTerminal : IDisposable
{
    /// <summary>
    /// These are Linux's values for O_RDWR and O_NOCTTY; the latter keeps the terminal from
    /// becoming the process's controlling terminal.
    /// </summary>
    private const int ReadWrite = 2, NoControllingTerminal = 0x100;

    private PseudoTerminal(SafeFileHandle master, string slavePath)
    {
        // A buffer size of 1 turns off FileStream's buffering, so each write reaches the terminal
        // at once.
        Master = new FileStream(master, FileAccess.ReadWrite, 1, isAsync: false);
        SlavePath = slavePath;
    }

    public FileStream Master { get; }

    public string SlavePath { get; }

    public static PseudoTerminal Open()
    {
        var fd = posix_openpt(ReadWrite | NoControllingTerminal);
        // The slave can be opened only once it has been granted and unlocked, and the chain stops
        // at the first failing call, whose errno is reported.
        if (fd < 0 || grantpt(fd) != 0 || unlockpt(fd) != 0)
        {
            throw new IOException($"no pseudo-terminal: errno {Marshal.GetLastPInvokeError()}");
        }
        var name = new byte[128];
        if (ptsname_r(fd, name, name.Length) != 0)
        {
            throw new IOException("no pseudo-terminal name");
        }
        // The name is NUL-terminated inside a larger buffer, so it is cut at the first zero byte.
        return new PseudoTerminal(new SafeFileHandle(fd, ownsHandle: true), System.Text.Encoding.ASCII.GetString(name, 0, Array.IndexOf(name, (byte)0)));
    }

    public void Dispose() => Master.Dispose();

    [LibraryImport("libc", SetLastError = true)]
    private static partial int posix_openpt(int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int grantpt(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int unlockpt(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int ptsname_r(int fd, byte[] buffer, nint length);
}
