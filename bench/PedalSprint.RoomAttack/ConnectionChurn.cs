using System.Diagnostics;
using System.Net;
using LiteNetLib;
using PedalSprint.Rooms.Protocol;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.RoomAttack;

/// <summary>
/// Connections opening and ending all at once from many source addresses, each with one of four ends: silent until
/// the server times it out, closed a moment after its hello, abandoned (its socket gone without a word, so the link
/// times out), or refused because its source already holds more than it may.
/// </summary>
public sealed class ConnectionChurn : IDisposable
{
    // how long a closing connection stays after its hello
    private const double CloseAfterSeconds = 0.2;

    private readonly EventBasedNetListener _events = new();
    private readonly List<Link> _links = [];
    private readonly Dictionary<LiteNetManager, Link> _byManager = [];
    private readonly IPEndPoint _server;
    private readonly IPAddress[] _sources;
    private readonly int _inFlight;
    private readonly byte[] _hello;
    private long _lastPump = Stopwatch.GetTimestamp();
    private int _next;

    /// <summary>
    /// Churns against the server's port from <paramref name="sources"/> addresses 127.0.1.1 onwards, keeping about
    /// <paramref name="inFlight"/> connections opening or open at once.
    /// </summary>
    public ConnectionChurn(int port, int sources = 32, int inFlight = 600)
    {
        _server = new IPEndPoint(IPAddress.Loopback, port);
        _sources = [.. Enumerable.Range(0, sources).Select(i => new IPAddress([127, 0, (byte)(1 + i / 250), (byte)(1 + i % 250)]))];
        _inFlight = inFlight;
        var w = new PacketWriter().Begin(MessageType.Hello);
        w.WriteUShort(ProtocolVersion.Current);
        w.WriteString("v1.0.0");
        w.WriteString(null);
        _hello = w.Written.ToArray();
        _events.PeerConnectedEvent += peer =>
        {
            Connected++;
            var link = _byManager[peer.NetManager];
            if (link.Fate != Fate.Silent)
            {
                peer.Send(_hello, DeliveryMethod.ReliableOrdered);
            }
            link.ConnectedAt = Stopwatch.GetTimestamp();
        };
        _events.PeerDisconnectedEvent += (peer, info) =>
        {
            var link = _byManager[peer.NetManager];
            if (link.ConnectedAt == 0)
            {
                Refused++;
            }
            else if (link.Fate == Fate.Silent)
            {
                TimedOut++;
            }
            link.Ended = true;
        };
    }

    private enum Fate
    {
        Silent,
        Close,
        Abandon,
    }

    /// <summary>Connections the server accepted.</summary>
    public int Connected { get; private set; }

    /// <summary>Connection requests the server refused (or never answered).</summary>
    public int Refused { get; private set; }

    /// <summary>Silent connections the server closed for saying nothing.</summary>
    public int TimedOut { get; private set; }

    /// <summary>Connections asked for so far.</summary>
    public int Asked { get; private set; }

    /// <summary>Churns for <paramref name="seconds"/>, or until <paramref name="stop"/> says so.</summary>
    public void Run(double seconds, Func<bool>? stop = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && stop?.Invoke() != true)
        {
            while (_links.Count < _inFlight)
            {
                Open();
            }
            Pump();
            Thread.Sleep(1);
        }
    }

    private void Open()
    {
        var fate = (Fate)(_next % 3);
        var source = _sources[_next / 3 % _sources.Length];
        _next++;
        var manager = new NetManager(_events) { IPv6Enabled = false, AutoRecycle = true, DisconnectTimeout = 4000, ReceivePollingTime = 0 };
        if (!manager.StartInManualMode(source, IPAddress.IPv6Any, 0))
        {
            throw new InvalidOperationException($"cannot bind {source}");
        }
        var link = new Link(manager, fate);
        _links.Add(link);
        _byManager[manager] = link;
        manager.Connect(_server, LiteNetTransport.ConnectionKey);
        Asked++;
    }

    private void Pump()
    {
        var now = Stopwatch.GetTimestamp();
        var elapsed = (float)Stopwatch.GetElapsedTime(_lastPump, now).TotalMilliseconds;
        _lastPump = now;
        foreach (var link in _links)
        {
            link.Manager.ManualUpdate(elapsed);
            link.Manager.PollEvents();
            if (link.Ended || link.ConnectedAt == 0)
            {
                continue;
            }
            var open = Stopwatch.GetElapsedTime(link.ConnectedAt, now).TotalSeconds;
            if (link.Fate != Fate.Silent && open >= CloseAfterSeconds)
            {
                // an abandoned socket says nothing more: the server learns only when the link times out
                link.Manager.Stop(sendDisconnectMessages: link.Fate == Fate.Close);
                link.Ended = true;
            }
        }
        _links.RemoveAll(link =>
        {
            if (!link.Ended)
            {
                return false;
            }
            link.Manager.Stop(sendDisconnectMessages: false);
            _byManager.Remove(link.Manager);
            return true;
        });
    }

    public void Dispose()
    {
        foreach (var link in _links)
        {
            link.Manager.Stop();
        }
        _links.Clear();
    }

    private sealed class Link(NetManager manager, Fate fate)
    {
        public NetManager Manager { get; } = manager;

        public Fate Fate { get; } = fate;

        public long ConnectedAt { get; set; }

        public bool Ended { get; set; }
    }
}
