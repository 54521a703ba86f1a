using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace PedalSprint.RoomLoad;

/// <summary>
/// The kernel's own limit beside the server's: 40-byte datagrams sent and received over loopback by one thread, so
/// on one core, counted per second of that core's time. Every delivery the server makes costs it at least this pair.
/// </summary>
public static class LoopbackProbe
{
    private const int DatagramBytes = 40;
    // sent ahead of the reads, well inside the receiving socket's buffer
    private const int Burst = 32;

    /// <summary>Datagrams sent and received per processor second, measured for <paramref name="seconds"/>.</summary>
    public static double DeliveriesPerCore(double seconds = 2)
    {
        using var receiver = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        receiver.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        sender.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        sender.Connect(receiver.LocalEndPoint!);
        var datagram = new byte[DatagramBytes];
        var buffer = new byte[2048];
        var pid = Environment.ProcessId;
        var cpu0 = ProcessStats.CpuSeconds(pid);
        var clock = Stopwatch.StartNew();
        long delivered = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            for (var i = 0; i < Burst; i++)
            {
                sender.Send(datagram);
            }
            for (var i = 0; i < Burst; i++)
            {
                receiver.Receive(buffer);
            }
            delivered += Burst;
        }
        // the generator does nothing else meanwhile, so its time is the probe's
        return delivered / Math.Max(ProcessStats.CpuSeconds(pid) - cpu0, 0.01);
    }
}
