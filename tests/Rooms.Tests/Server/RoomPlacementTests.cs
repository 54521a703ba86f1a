using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using PedalSprint.Api.Auth;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Protocol;
using PedalSprint.Rooms.Server;
using PedalSprint.Rooms.Tickets;
using PedalSprint.Rooms.Transport;
using static PedalSprint.Rooms.Tests.Hub.HubPackets;

namespace PedalSprint.Rooms.Tests.Server;

/// <summary>What a room server of a cluster asks the cluster to place, for hostile connections speaking the protocol by hand.</summary>
public sealed class RoomPlacementTests : IDisposable
{
    private readonly TokenService _api = new(ECDsa.Create(ECCurve.NamedCurves.nistP256));
    private readonly RoomTicketVerifier _verifier;
    private readonly HeldPlacement _placement = new();
    private readonly RoomServerHost _server;

    public RoomPlacementTests()
    {
        _verifier = new RoomTicketVerifier(_api.PublicKeyPem);
        // a source of 32 connections has four of its joins placed at a time
        _server = new RoomServerHost(new RoomHubOptions { Tickets = _verifier }, listeners: 1, maxPerSource: 32, placement: _placement);
        _server.Start();
    }

    public void Dispose()
    {
        _placement.Answer();
        _server.Dispose();
        _verifier.Dispose();
        _api.Dispose();
    }

    [Theory]
    // joins before any hello: the connection is dropped
    [InlineData("no hello", 0, true)]
    // a server that checks tickets places rooms only for players its tickets name
    [InlineData("hello without a ticket", 0, false)]
    // one source waits on a few placements at a time, however many joins it sends
    [InlineData("ticket", 4, false)]
    public void Joins_for_rooms_elsewhere_are_placed_only_for_a_welcomed_player_a_few_at_a_time(string hello, int placed, bool dropped)
    {
        using var peer = new RawPeer(_server.Port);
        if (hello != "no hello")
        {
            peer.Send(Hello(ticket: hello == "ticket" ? _api.CreateRoomTicket(3) : null));
            peer.WaitFor(MessageType.Welcome);
        }
        for (var i = 0; i < 8; i++)
        {
            peer.Send(Join($"name-{i}"));
        }
        peer.WaitFor(() => dropped ? peer.Closed : peer.Count(MessageType.JoinFailed) == 8 - placed);

        Assert.Equal(placed, _placement.Asked.Count);
        Assert.Equal(dropped, peer.Closed);
        Assert.All(peer.Failures, reason => Assert.Equal(hello == "ticket" ? JoinFailureReason.TooManyRequests : JoinFailureReason.TicketRefused, reason));
        Assert.Equal(0, _server.RoomCount);

        // once answered, the placed rooms open here and the source may place again, within its join rate
        _placement.Answer();
        if (placed > 0)
        {
            peer.WaitFor(() => peer.Count(MessageType.JoinedRoom) == placed);
            for (var i = 0; i < 10; i++)
            {
                peer.Send(Join($"later-{i}"));
            }
            peer.WaitFor(() => peer.Count(MessageType.JoinedRoom) + peer.Count(MessageType.JoinFailed) == 8 + 10);
            // a burst of ten joins, four of which went on the first round, and what refilled since
            Assert.InRange(_placement.Asked.Count, 10, 12);
            Assert.Equal(JoinFailureReason.TooManyRequests, peer.Failures[^1]);
        }
    }

    /// <summary>A cluster that holds each placement until told to answer: every room then lives on this node.</summary>
    private sealed class HeldPlacement : IRoomPlacement
    {
        private readonly TaskCompletionSource _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public ConcurrentQueue<string> Asked { get; } = new();

        public async Task<string?> HolderElsewhere(string room)
        {
            Asked.Enqueue(room);
            await _answer.Task;
            return null;
        }

        public void Answer() => _answer.TrySetResult();
    }

    /// <summary>One connection that sends what it is told and records what comes back.</summary>
    private sealed class RawPeer : ITransportListener, IDisposable
    {
        private readonly LiteNetTransport _transport;
        private readonly List<(MessageType Type, byte[] Packet)> _received = [];
        private bool _connected;

        public RawPeer(int port)
        {
            _transport = new LiteNetTransport("127.0.0.1", port, pumped: true);
            _transport.Connect();
            WaitFor(() => _connected);
        }

        public bool Closed { get; private set; }

        public List<string> Failures => [.. _received.Where(r => r.Type == MessageType.JoinFailed).Select(r => FailureOf(r.Packet))];

        public int Count(MessageType type) => _received.Count(r => r.Type == type);

        public void Send(byte[] packet)
        {
            _transport.Send(packet, Delivery.Reliable);
            _transport.Flush();
        }

        public void WaitFor(MessageType type) => WaitFor(() => Count(type) > 0);

        public void WaitFor(Func<bool> done)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "the server should answer");
                _transport.Poll(this);
                Thread.Sleep(1);
            }
        }

        public void Dispose() => _transport.Dispose();

        void ITransportListener.OnTransportConnected() => _connected = true;

        void ITransportListener.OnTransportReceived(ReadOnlySpan<byte> packet) => _received.Add(((MessageType)packet[0], packet.ToArray()));

        void ITransportListener.OnTransportDisconnected() => Closed = true;

        private static string FailureOf(byte[] packet)
        {
            var reader = new PacketReader(packet);
            reader.ReadType();
            reader.ReadInt();
            return reader.ReadRequiredString();
        }
    }
}
