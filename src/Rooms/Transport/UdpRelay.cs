using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace PedalSprint.Rooms.Transport;

/// <summary>
/// A loopback UDP relay in front of a room server: owns a front socket the games talk to and one upstream socket per
/// game, so that game's link alone can be cut, lose datagrams or be delayed. LiteNetLib's own loss and latency
/// switches only work in its debug builds; this puts a bad network in front of a release one.
/// </summary>
public sealed class UdpRelay : IDisposable
{
    // more than any datagram the room service sends
    private const int MaxDatagram = 65536;

    private readonly IPEndPoint _server;
    private readonly double _loss;
    private readonly int _minDelayMs;
    private readonly int _maxDelayMs;
    private readonly Random _random;
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly ConcurrentDictionary<IPEndPoint, Socket> _upstreams = new();
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _cut;
    private int _dropped;
    private int _forwarded;

    /// <summary>
    /// Relays to <paramref name="server"/>, losing a share <paramref name="loss"/> of the datagrams each way and
    /// delaying the rest by a delay drawn between the two bounds; the defaults pass everything on at once.
    /// </summary>
    public UdpRelay(IPEndPoint server, double loss = 0, int minDelayMs = 0, int maxDelayMs = 0, int seed = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxDelayMs, minDelayMs);
        _server = server;
        _loss = loss;
        _minDelayMs = minDelayMs;
        _maxDelayMs = maxDelayMs;
        _random = new Random(seed);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _ = Task.Run(() => Pump(_front, null));
    }

    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    public int Dropped => _dropped;

    public int Forwarded => _forwarded;

    /// <summary>While set, nothing gets through either way, as when a rider's network goes.</summary>
    public bool Cut
    {
        get => _cut;
        set => _cut = value;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _front.Dispose();
        foreach (var socket in _upstreams.Values)
        {
            socket.Dispose();
        }
    }

    // the front socket (no client): game to server; an upstream socket: server back to its game
    private async Task Pump(Socket socket, IPEndPoint? client)
    {
        var buffer = new byte[MaxDatagram];
        var any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult got;
            try
            {
                got = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                // an unreachable peer's error report: the next datagram may well get through
                continue;
            }
            var datagram = buffer.AsSpan(0, got.ReceivedBytes);
            if (client is null)
            {
                Forward(Upstream((IPEndPoint)got.RemoteEndPoint), _server, datagram);
            }
            else
            {
                Forward(_front, client, datagram);
            }
        }
    }

    private Socket Upstream(IPEndPoint client) => _upstreams.GetOrAdd(client, from =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _ = Task.Run(() => Pump(socket, from));
        return socket;
    });

    private void Forward(Socket socket, IPEndPoint to, ReadOnlySpan<byte> datagram)
    {
        int delay;
        lock (_random)
        {
            if (_cut || (_loss > 0 && _random.NextDouble() < _loss))
            {
                Interlocked.Increment(ref _dropped);
                return;
            }
            delay = _maxDelayMs > 0 ? _random.Next(_minDelayMs, _maxDelayMs + 1) : 0;
        }
        Interlocked.Increment(ref _forwarded);
        if (delay == 0)
        {
            Send(socket, to, datagram);
            return;
        }
        var copy = datagram.ToArray();
        _ = Task.Delay(delay, _stop.Token).ContinueWith(_ => Send(socket, to, copy), TaskContinuationOptions.OnlyOnRanToCompletion);
    }

    private static void Send(Socket socket, IPEndPoint to, ReadOnlySpan<byte> datagram)
    {
        try
        {
            socket.SendTo(datagram, SocketFlags.None, to);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // lost on the way, as UDP may be, or the relay is closing
        }
    }
}
