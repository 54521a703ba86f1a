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
        // a source of 8 connections has four of its joins placed at a time
        _server = new RoomServerHost(new RoomHubOptions { Tickets = _verifier }, listeners: 1, maxPerSource: 8, placement: _placement);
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
    [InlineData("no hello", 1, 0)]
    // a server that checks tickets places rooms only for players its tickets name
    [InlineData("hello without a ticket", 1, 0)]
    // a connection waits on one placement at a time, and one source on a few, however many joins they send
    [InlineData("ticket", 6, 4)]
    public void Joins_for_rooms_elsewhere_are_placed_only_for_welcomed_players_a_few_at_a_time(string hello, int connections, int placed)
    {
        var peers = Enumerable.Range(0, connections).Select(_ => new RawPeer(_server.Port)).ToList();
        try
        {
            foreach (var peer in peers.Where(_ => hello != "no hello"))
            {
                peer.Send(Hello(ticket: hello == "ticket" ? _api.CreateRoomTicket(3) : null));
                peer.WaitFor(MessageType.Welcome);
            }
            foreach (var peer in peers)
            {
                peer.Send(Join("first"));
                peer.Send(Join("second"));
            }
            var answered = () => peers.Sum(p => p.Count(MessageType.JoinFailed)) == 2 * connections - placed;
            peers[0].WaitFor(() => hello == "no hello" ? peers[0].Closed : peers.All(p => p.Poll()) && answered());

            Assert.Equal(placed, _placement.Asked.Count);
            var refused = hello == "ticket" ? JoinFailureReason.TooManyRequests : JoinFailureReason.TicketRefused;
            Assert.All(peers.SelectMany(p => p.Failures), reason => Assert.Equal(refused, reason));
            Assert.Equal(0, _server.RoomCount);
            if (placed == 0)
            {
                return;
            }

            // once answered, the placed rooms open here and a connection may place again, within its join rate
            _placement.Answer();
            peers[0].WaitFor(() => peers.All(p => p.Poll()) && peers.Sum(p => p.Count(MessageType.JoinedRoom)) == placed);
            var busy = peers.First(p => p.Count(MessageType.JoinedRoom) == 1);
            for (var i = 1; i <= 12; i++)
            {
                // one join at a time, as a rider asks
                busy.Send(Join($"later-{i}"));
                busy.WaitFor(() => busy.Count(MessageType.JoinedRoom) + busy.Count(MessageType.JoinFailed) == 2 + i);
            }
            // a burst of ten joins, one of which went on the first round, and what refilled since
            Assert.InRange(_placement.Asked.Count - placed, 9, 11);
            Assert.Equal(JoinFailureReason.TooManyRequests, busy.Failures[^1]);
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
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

        /// <summary>Takes what arrived; true, for use inside a wait.</summary>
        public bool Poll()
        {
            _transport.Poll(this);
            return true;
        }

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
