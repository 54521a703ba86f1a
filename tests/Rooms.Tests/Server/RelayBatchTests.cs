using System.Diagnostics;
using System.Net;
using LiteNetLib;
using PedalSprint.Rooms.Protocol;
using PedalSprint.Rooms.Server;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Tests.Server;

/// <summary>How a listener packs state records for a peer, at ease and when it has fallen behind.</summary>
public sealed class RelayBatchTests : IDisposable
{
    private static readonly TimeSpan s_window = TimeSpan.FromMilliseconds(2);
    private static readonly long s_windowTicks = (long)(s_window.TotalSeconds * Stopwatch.Frequency);

    private readonly NetManager _server;
    private readonly NetManager _client;
    private readonly List<byte[]> _received = [];
    private NetPeer? _peer;

    public RelayBatchTests()
    {
        var serverEvents = new EventBasedNetListener();
        serverEvents.ConnectionRequestEvent += request => request.Accept();
        serverEvents.PeerConnectedEvent += peer => _peer = peer;
        _server = new NetManager(serverEvents) { IPv6Enabled = false };
        _server.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        var clientEvents = new EventBasedNetListener();
        clientEvents.NetworkReceiveUnconnectedEvent += (_, reader, _) => _received.Add(reader.GetRemainingBytes());
        _client = new NetManager(clientEvents) { IPv6Enabled = false, UnconnectedMessagesEnabled = true };
        _client.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        _client.Connect(new IPEndPoint(IPAddress.Loopback, _server.LocalPort), "");
        Pump(() => _peer is not null && _client.FirstPeer?.ConnectionState == ConnectionState.Connected);
    }

    [Theory]
    // at ease: everything queued goes out together once the first record has waited the window
    [InlineData(0, 3, 1, 0)]
    // behind: records wait longer for their room mates'
    [InlineData(100_000, 3, 0, 0)]
    [InlineData(100_000, 6, 1, 0)]
    // far behind: what the listener reads is the oldest waiting, and its relays are shed
    [InlineData(1_000_000, 6, 0, 4)]
    public void Relays_wait_longer_once_the_listener_is_behind_and_are_shed_when_far_behind(
        int queuedBytes, int windowsLater, int datagrams, int shed)
    {
        var batch = new RelayBatch(s_window, _server);
        batch.Observe(queuedBytes);
        var peer = new ServerPeer(1, _peer!, new Listener(_server, s_window), 0);
        foreach (var (viewId, sequence) in new[] { (1, 1u), (2, 1u), (3, 1u), (1, 2u) })
        {
            batch.Queue(peer, Relay(viewId, sequence));
        }

        batch.SendDue([], peer.QueuedAt + windowsLater * s_windowTicks);

        Assert.Equal((datagrams, shed), (batch.Datagrams, batch.Shed));
        if (datagrams > 0)
        {
            Pump(() => _received.Count == 1);
            Assert.Equal("1:1 2:1 3:1 1:2", string.Join(" ", Records(_received[0])));
        }
    }

    [Theory]
    [InlineData(new[] { 0 }, false, false)]
    [InlineData(new[] { 100_000 }, true, false)]
    [InlineData(new[] { 600_000 }, true, true)]
    // each state lasts until the queue is well down, so packing and shedding do not flap at the edge
    [InlineData(new[] { 600_000, 200_000 }, true, true)]
    [InlineData(new[] { 600_000, 100_000 }, true, false)]
    [InlineData(new[] { 600_000, 10_000 }, false, false)]
    public void A_listener_is_behind_from_a_long_receive_queue_until_it_is_short_again(int[] queuedBytes, bool behind, bool shedding)
    {
        var batch = new RelayBatch(s_window);
        foreach (var bytes in queuedBytes)
        {
            batch.Observe(bytes);
        }
        Assert.Equal((behind, shedding), (batch.Behind, batch.Shedding));
    }

    public void Dispose()
    {
        _client.Stop();
        _server.Stop();
    }

    private static byte[] Relay(int viewId, uint sequence)
    {
        var w = new PacketWriter();
        w.WriteInt(viewId);
        w.WriteUInt(sequence);
        w.WriteBlock(new byte[20]);
        return w.Written.ToArray();
    }

    private static IEnumerable<string> Records(byte[] datagram)
    {
        var reader = new PacketReader(datagram);
        Assert.Equal(MessageType.StateBatch, reader.ReadType());
        var records = new List<string>();
        while (reader.Remaining > 0)
        {
            var viewId = reader.ReadInt();
            var sequence = reader.ReadUInt();
            reader.ReadBlock();
            records.Add($"{viewId}:{sequence}");
        }
        return records;
    }

    private void Pump(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < 5)
        {
            _server.PollEvents();
            _client.PollEvents();
            Thread.Sleep(1);
        }
        Assert.True(done(), "timed out");
    }
}
