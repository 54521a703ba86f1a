/*
 * Tests LiteNetTransport against a bare LiteNetLib server on loopback. One test sends datagrams
 * outside the connection and checks which of them reach the listener; the other has the local port
 * occupied and checks that the failure is reported through Poll and that a later Connect succeeds.
 * The transport delivers events while it is polled, so PollUntil drives it and a RecordingListener
 * notes what came.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using PedalSprint.Rooms.Protocol;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Tests.Transport;

public sealed class LiteNetTransportTests
{
    [Fact]
    public void Outside_the_connection_only_relayed_state_from_the_server_itself_is_heard()
    {
        IPEndPoint? client = null;
        var serverEvents = new EventBasedNetListener();
        // With UnsyncedEvents the server raises its events from the library's own thread, so
        // nobody has to poll it while the test polls the transport.
        var server = new NetManager(serverEvents) { UnsyncedEvents = true, IPv6Enabled = false };
        serverEvents.ConnectionRequestEvent += request => request.AcceptIfKey(LiteNetTransport.ConnectionKey);
        serverEvents.PeerConnectedEvent += peer => client = peer;
        var stranger = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false };
        Assert.True(server.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0));
        Assert.True(stranger.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0));
        using var transport = new LiteNetTransport("127.0.0.1", server.LocalPort, pumped: true);
        var heard = new RecordingListener();
        try
        {
            transport.Connect();
            // Both ends must know of the connection: the messages below need the client's address,
            // which only the server's event supplies.
            PollUntil(transport, heard, () => heard.Connected && client is not null);

            // Three messages, told apart by their second byte: the right type from the server, a
            // wrong type from the server, and the right type from another socket. Only the first
            // may be heard.
            server.SendUnconnectedMessage([(byte)MessageType.StateBatch, 1], client!);
            server.SendUnconnectedMessage([(byte)MessageType.Refused, 2], client!);
            stranger.SendUnconnectedMessage([(byte)MessageType.StateBatch, 3], client!);
            PollUntil(transport, heard, () => heard.Packets.Count > 0);
            // Keeps polling for another 200 ms after the first packet, so that an unwanted one
            // arriving later would still be recorded.
            var quiet = DateTime.UtcNow.AddMilliseconds(200);
            PollUntil(transport, heard, () => DateTime.UtcNow > quiet);

            Assert.Equal([[(byte)MessageType.StateBatch, 1]], heard.Packets);
        }
        finally
        {
            server.Stop();
            stranger.Stop();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_socket_that_cannot_be_bound_fails_the_connection_at_the_next_poll_and_a_later_try_connects(bool pumped)
    {
        var serverEvents = new EventBasedNetListener();
        var server = new NetManager(serverEvents) { UnsyncedEvents = true, IPv6Enabled = false };
        serverEvents.ConnectionRequestEvent += request => request.AcceptIfKey(LiteNetTransport.ConnectionKey);
        Assert.True(server.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0));
        var taken = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Holds a port picked by the system, so the transport's attempt to bind the same one has
        // to fail.
        taken.Bind(new IPEndPoint(IPAddress.Any, 0));
        var port = ((IPEndPoint)taken.LocalEndPoint!).Port;
        using var transport = new LiteNetTransport("127.0.0.1", server.LocalPort, pumped, localPort: port);
        var heard = new RecordingListener();
        try
        {
            transport.Connect();
            // Connect does not throw on the failed bind; a single poll delivers it as a
            // disconnect, in both pumped modes.
            transport.Poll(heard);
            Assert.Equal(1, heard.Disconnects);
            Assert.Contains("in use", transport.OpenFailure);
            Assert.Null(transport.Socket);

            // Frees the port, after which the same transport object can be used for the next try.
            taken.Dispose();
            transport.Connect();
            PollUntil(transport, heard, () => heard.Connected);
            Assert.Null(transport.OpenFailure);
            // The requested port was bound, not some other free one.
            Assert.Equal(port, ((IPEndPoint)transport.Socket!.LocalEndPoint!).Port);
            Assert.Equal(1, heard.Disconnects);
        }
        finally
        {
            // Needed when a check fails before the release above; disposing a socket twice does no
            // harm.
            taken.Dispose();
            server.Stop();
        }
    }

    /// <summary>
    /// Polls about once a millisecond until the condition holds, and fails after 10 s. The
    /// condition is tested first, so one that is already true polls nothing.
    /// </summary>
    private static void PollUntil(LiteNetTransport transport, RecordingListener listener, Func<bool> condition)
    {
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < limit, "the transport should get there within 10 s");
            transport.Poll(listener);
            Thread.Sleep(1);
        }
    }

    private sealed class RecordingListener : ITransportListener
    {
        public bool Connected { get; private set; }

        public List<byte[]> Packets { get; } = [];

        public int Disconnects { get; private set; }

        public void OnTransportConnected() => Connected = true;

        /// <summary>
        /// The span cannot be kept beyond the call, so its bytes are copied.
        /// </summary>
        public void OnTransportReceived(ReadOnlySpan<byte> packet) => Packets.Add(packet.ToArray());

        public void OnTransportDisconnected()
        {
            Connected = false;
            Disconnects++;
        }
    }
}
