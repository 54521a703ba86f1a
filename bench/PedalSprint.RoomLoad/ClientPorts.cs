using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace PedalSprint.RoomLoad;

/// <summary>
/// Local ports for the clients of a load: one each by its number across the whole load, from a block below the
/// kernel's ephemeral range. Bound by the kernel's choice, 20,000 clients take most of that range, which every other
/// program on the machine binds from too: a second load or a busy test run beside this one used it up and clients
/// could not bind. A port some other program holds, or a client past the block, takes any free port instead.
/// </summary>
public static class ClientPorts
{
    public const int First = 10_000;

    private const string EphemeralRange = "/proc/sys/net/ipv4/ip_local_port_range";

    private static readonly Lazy<int> s_ephemeralStart = new(ReadEphemeralStart);

    /// <summary>The port for client number <paramref name="client"/> of the load; 0 for any free port.</summary>
    public static int For(int client)
    {
        var port = First + client;
        return port < s_ephemeralStart.Value && IsFree(port) ? port : 0;
    }

    private static bool IsFree(int port)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            probe.Bind(new IPEndPoint(IPAddress.Any, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    // Linux's default where the file cannot be read
    private static int ReadEphemeralStart()
    {
        try
        {
            var first = File.ReadAllText(EphemeralRange).Split((char[])['\t', ' '], StringSplitOptions.RemoveEmptyEntries)[0];
            return int.Parse(first, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return 32_768;
        }
    }
}
