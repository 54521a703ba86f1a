using System.Buffers.Binary;
using System.Net.Sockets;

namespace PedalSprint.Rooms.Server;

/// <summary>How many bytes wait in a socket's receive queue, as the kernel counts them (Linux); elsewhere unknown.</summary>
internal static class ReceiveBacklog
{
    private const int SolSocket = 1;
    // SO_MEMINFO: nine counters, the first the receive queue's memory
    private const int SoMemInfo = 55;

    public static int? QueuedBytes(Socket socket)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        Span<byte> info = stackalloc byte[9 * sizeof(uint)];
        try
        {
            return socket.GetRawSocketOption(SolSocket, SoMemInfo, info) >= sizeof(uint)
                ? BinaryPrimitives.ReadInt32LittleEndian(info)
                : null;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return null;
        }
    }
}
