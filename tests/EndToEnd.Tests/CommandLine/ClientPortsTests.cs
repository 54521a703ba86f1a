/*
 * Checks that ClientPorts.For gives a client the port First plus its number, and 0 when that UDP
 * port is taken or lies past the block.
 */
using System.Net;
using System.Net.Sockets;
using PedalSprint.RoomLoad;

namespace PedalSprint.EndToEnd.Tests.CommandLine;

public sealed class ClientPortsTests
{
    [Fact]
    public void A_client_binds_its_own_port_below_the_ephemeral_range_unless_another_program_holds_it()
    {
        // far into the block, where no other test binds
        const int client = 12_345;
        var port = ClientPorts.First + client;
        var holder = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        holder.Bind(new IPEndPoint(IPAddress.Loopback, port));

        Assert.Equal(0, ClientPorts.For(client));
        // Closing the socket frees the port, so the same call now returns it.
        holder.Dispose();
        Assert.Equal(port, ClientPorts.For(client));
        // past the block, the kernel picks
        Assert.Equal(0, ClientPorts.For(65_535 - ClientPorts.First));
    }
}
