using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace PedalSprint.App.Tour;

/// <summary>
/// A loopback UDP relay between the tour's game and its room server, so the tour can cut that game's room link, and
/// only that one: the friend's game talks to the server directly.
/// </summary>
public sealed class RoomRelay : IDisposable
{
    // more than any datagram the room service sends
    private const int MaxDatagram = 65536;

    private readonly IPEndPoint _server;
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly ConcurrentDictionary<IPEndPoint, Socket> _upstreams = new();
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _cut;

    public RoomRelay(IPEndPoint server)
    {
        _server = server;
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _ = Task.Run(() => Pump(_front, null));
    }

    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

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
            if (_cut)
            {
                continue;
            }
            var datagram = buffer.AsSpan(0, got.ReceivedBytes);
            try
            {
                if (client is null)
                {
                    Upstream((IPEndPoint)got.RemoteEndPoint).SendTo(datagram, SocketFlags.None, _server);
                }
                else
                {
                    _front.SendTo(datagram, SocketFlags.None, client);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // lost on the way, as UDP may be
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
}
