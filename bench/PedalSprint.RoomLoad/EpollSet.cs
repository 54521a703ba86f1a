using System.Buffers.Binary;
using System.ComponentModel;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace PedalSprint.RoomLoad;

/// <summary>
/// Linux epoll over many sockets: a wait costs what is ready, not how many are watched, which is what lets a few
/// threads pump thousands of clients without their own delay landing in the figures.
/// </summary>
public sealed partial class EpollSet : IDisposable
{
    private const int CtlAdd = 1;
    private const uint ReadReady = 0x001;
    private const int Interrupted = 4;

    // the kernel packs the event record on x86-64 and pads it elsewhere
    private static readonly int EventSize = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 12 : 16;
    private static readonly int DataOffset = EventSize == 12 ? 4 : 8;

    private readonly int _epoll;
    private readonly byte[] _events;
    private readonly byte[] _change = new byte[16];

    public EpollSet(int maxReadyPerWait)
    {
        _epoll = EpollCreate1(0);
        if (_epoll < 0)
        {
            throw new Win32Exception(Marshal.GetLastPInvokeError(), "epoll_create1 failed");
        }
        _events = new byte[maxReadyPerWait * EventSize];
    }

    /// <summary>Watches a socket for reading; <paramref name="token"/> comes back from <see cref="Wait"/> when it is ready.</summary>
    public void Add(Socket socket, int token)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(_change, ReadReady);
        BinaryPrimitives.WriteInt64LittleEndian(_change.AsSpan(DataOffset), token);
        if (EpollCtl(_epoll, CtlAdd, (int)socket.Handle, _change) != 0)
        {
            throw new Win32Exception(Marshal.GetLastPInvokeError(), "epoll_ctl failed");
        }
    }

    /// <summary>Waits up to <paramref name="timeoutMs"/> for ready sockets and fills <paramref name="tokens"/>; returns how many.</summary>
    public int Wait(Span<int> tokens, int timeoutMs)
    {
        var count = EpollWait(_epoll, _events, Math.Min(tokens.Length, _events.Length / EventSize), timeoutMs);
        if (count < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            return error == Interrupted ? 0 : throw new Win32Exception(error, "epoll_wait failed");
        }
        for (var i = 0; i < count; i++)
        {
            tokens[i] = (int)BinaryPrimitives.ReadInt64LittleEndian(_events.AsSpan(i * EventSize + DataOffset));
        }
        return count;
    }

    public void Dispose() => Close(_epoll);

    [LibraryImport("libc", EntryPoint = "epoll_create1", SetLastError = true)]
    private static partial int EpollCreate1(int flags);

    [LibraryImport("libc", EntryPoint = "epoll_ctl", SetLastError = true)]
    private static partial int EpollCtl(int epoll, int op, int fd, byte[] change);

    [LibraryImport("libc", EntryPoint = "epoll_wait", SetLastError = true)]
    private static partial int EpollWait(int epoll, byte[] events, int maxEvents, int timeoutMs);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
