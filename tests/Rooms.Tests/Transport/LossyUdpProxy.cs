/*
 * Relays UDP between clients and one server while losing and delaying datagrams. The pump on the
 * front socket gives each sender address its own upstream socket, so the server sees a separate
 * endpoint per client, and a second pump on that upstream socket carries the server's replies back
 * through the front socket. Both directions end in Forward, which draws loss and delay from one
 * seeded generator and sends later from a continuation. Relaying starts in the constructor, and
 * Dispose cancels the shared token before closing the sockets, so that the pumps can tell shutdown
 * from a passing socket error.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace PedalSprint.Rooms.Tests.Transport;

/// <summary>
/// A loopback UDP relay that drops and delays datagrams both ways. LiteNetLib's own loss and latency
/// switches only work in its debug builds, so the soak test puts a bad network in front of the server instead.
/// </summary>
public sealed class LossyUdpProxy : IDisposable
{
    private readonly IPEndPoint _server;
    private readonly double _loss;
    private readonly int _minDelayMs;
    private readonly int _maxDelayMs;
    private readonly Random _random;
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly ConcurrentDictionary<IPEndPoint, Socket> _upstreams = new();
    private readonly CancellationTokenSource _stop = new();
    private int _dropped;
    private int _forwarded;

    public LossyUdpProxy(IPEndPoint server, double loss, int minDelayMs, int maxDelayMs, int seed)
    {
        _server = server;
        _loss = loss;
        _minDelayMs = minDelayMs;
        _maxDelayMs = maxDelayMs;
        _random = new Random(seed);
        // Port 0 lets the system pick a free port, which the Port property reads back for clients
        // to dial.
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _ = Task.Run(() => Pump(_front, null));
    }

    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    public int Dropped => _dropped;

    public int Forwarded => _forwarded;

    /// <summary>While set, every datagram is lost both ways.</summary>
    public bool Blackout { get; set; }

    public void Dispose()
    {
        _stop.Cancel();
        _front.Dispose();
        foreach (var socket in _upstreams.Values)
        {
            socket.Dispose();
        }
    }

    // front socket (client is null): client to server; an upstream socket: server to its client
    private async Task Pump(Socket socket, IPEndPoint? client)
    {
        var buffer = new byte[2048];
        var any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult received;
            try
            {
                received = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stop.IsCancellationRequested)
                {
                    return;
                }
                // A socket error outside shutdown must not end the pump, or this direction would
                // stay dead for the rest of the test.
                continue;
            }
            // The copy is needed because the next receive overwrites the buffer while this
            // datagram still waits out its delay.
            var data = buffer.AsSpan(0, received.ReceivedBytes).ToArray();
            if (client is null)
            {
                var from = (IPEndPoint)received.RemoteEndPoint;
                // Endpoints compare by address and port, so later datagrams from the same client
                // reuse its upstream socket.
                Forward(_upstreams.GetOrAdd(from, Upstream), _server, data);
            }
            else
            {
                Forward(_front, client, data);
            }
        }
    }

    private Socket Upstream(IPEndPoint client)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _ = Task.Run(() => Pump(socket, client));
        return socket;
    }

    private void Forward(Socket socket, IPEndPoint to, byte[] data)
    {
        int delay;
        // Random is not thread-safe, and the pumps of several sockets call this method
        // concurrently.
        lock (_random)
        {
            if (Blackout || _random.NextDouble() < _loss)
            {
                Interlocked.Increment(ref _dropped);
                return;
            }
            // Next excludes its upper bound, hence the + 1: limits of 20 and 50 give 20 to 50 ms.
            // Delays are drawn separately, so datagrams can also overtake one another.
            delay = _random.Next(_minDelayMs, _maxDelayMs + 1);
        }
        Interlocked.Increment(ref _forwarded);
        // Cancelling the token cancels a pending delay, and OnlyOnRanToCompletion then skips the
        // send.
        _ = Task.Delay(delay, _stop.Token).ContinueWith(
            _ =>
            {
                try
                {
                    socket.SendTo(data, to);
                }
                catch (Exception e) when (e is ObjectDisposedException or SocketException)
                {
                    // the proxy is shutting down
                }
            },
            TaskContinuationOptions.OnlyOnRanToCompletion);
    }
}
