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
    [InlineData(false, 3, "1:1 2:1 1:2 1:3", 0)]
    // behind: records wait longer for room mates, and an object's older records give way to its newest
    [InlineData(true, 3, "", 2)]
    [InlineData(true, 6, "2:1 1:3", 2)]
    public void Records_wait_the_window_and_an_objects_older_ones_give_way_once_the_listener_is_behind(
        bool behind, int windowsLater, string sent, int shed)
    {
        var batch = new RelayBatch(s_window, _server);
        if (behind)
        {
            Assert.True(batch.Observe(1 << 20));
        }
        var peer = new ServerPeer(1, _peer!, _server, 0);
        foreach (var (viewId, sequence) in new[] { (1, 1u), (2, 1u), (1, 2u), (1, 3u) })
        {
            batch.Queue(peer, Relay(viewId, sequence));
        }

        batch.SendDue([], peer.QueuedAt + windowsLater * s_windowTicks);

        Assert.Equal(shed, batch.Shed);
        if (sent.Length == 0)
        {
            Assert.Equal(0, batch.Datagrams);
            return;
        }
        Assert.Equal(1, batch.Datagrams);
        Pump(() => _received.Count == 1);
        Assert.Equal(sent, string.Join(" ", Records(_received[0])));
    }

    [Theory]
    [InlineData(new[] { 0 }, false)]
    [InlineData(new[] { 300_000 }, true)]
    // it stays behind until its queue is well down, so packing does not flap at the edge
    [InlineData(new[] { 300_000, 100_000 }, true)]
    [InlineData(new[] { 300_000, 50_000 }, false)]
    public void A_listener_is_behind_from_a_long_receive_queue_until_it_is_short_again(int[] queuedBytes, bool behind)
    {
        var batch = new RelayBatch(s_window);
        foreach (var bytes in queuedBytes)
        {
            batch.Observe(bytes);
        }
        Assert.Equal(behind, batch.Behind);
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
