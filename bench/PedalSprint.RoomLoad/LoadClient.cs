using System.Diagnostics;
using System.Numerics;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.RoomLoad;

/// <summary>One simulated rider: a real room client on its own UDP socket, streaming the race record.</summary>
public sealed class LoadClient
{
    private const int SendTimeSlots = 64;
    private const double SendIntervalSeconds = 0.1;

    public const string GameVersion = "v1.0.0";

    private readonly long[] _sendTicks = new long[SendTimeSlots];
    private readonly IReadOnlyList<LoadClient> _everyone;
    private readonly LoadWorker _worker;
    private LiteNetTransport _transport;
    private int _records;

    /// <summary>
    /// A rider numbered <paramref name="index"/> in its generator's list; <paramref name="localPort"/> is the port its
    /// socket binds (0: any).
    /// </summary>
    public LoadClient(int index, string room, string host, int port, IReadOnlyList<LoadClient> everyone, LoadWorker worker, int localPort = 0)
    {
        Index = index;
        _everyone = everyone;
        _worker = worker;
        _transport = new LiteNetTransport(host, port, pumped: true, localPort: localPort);
        Node = $"{host}:{port}";
        Client = new RoomClient(_transport)
        {
            SendRate = (int)(1 / SendIntervalSeconds),
            // a node that does not hold the room sends the client on to the one that does
            NodeTransport = (nodeHost, nodePort) =>
            {
                Node = $"{nodeHost}:{nodePort}";
                return _transport = new LiteNetTransport(nodeHost, nodePort, pumped: true);
            },
        };
        Client.Connected += () => Client.JoinOrCreateRoom(room);
        Client.JoinedRoom += () => Client.Instantiate("Bicycle").Writer = Write;
        Client.StateReceived += (_, stream) => Read(stream);
        Client.Disconnected += reason =>
        {
            Trouble = _transport.OpenFailure is { } failure ? $"could not open a socket ({failure})" : $"disconnected: {reason}";
            // a rider's game connects again, so a handshake lost on a busy machine does not leave the client out
            if (!Client.IsRejoining)
            {
                RetryAt = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
            }
        };
        Client.JoinFailed += reason => Trouble = $"join failed: {reason}";
    }

    public int Index { get; }

    public RoomClient Client { get; }

    /// <summary>The socket to wait on, once connecting has begun; a redirect brings a new one.</summary>
    public System.Net.Sockets.Socket? Socket => _transport.Socket;

    /// <summary>The socket the worker waits on for this client.</summary>
    public System.Net.Sockets.Socket? Watched { get; set; }

    /// <summary>The node the client is connected to, as "host:port".</summary>
    public string Node { get; private set; }

    /// <summary>When the next record is due, in stopwatch ticks (the client's clock is the stopwatch); 0 outside a room.</summary>
    public long NextWrite => Client.InRoom ? (long)(Client.NextSendTime * Stopwatch.Frequency) : 0;

    /// <summary>The client's number among its worker's, which the worker's wait on its sockets hands back.</summary>
    public int Token { get; set; }

    /// <summary>When the worker has it down to be looked at next, in stopwatch ticks; 0 when it is not down.</summary>
    public long ScheduledAt { get; set; }

    /// <summary>When the worker last serviced it, in stopwatch ticks.</summary>
    public long LastServiced { get; set; }

    /// <summary>When a client that lost its connection connects again, in stopwatch ticks; 0 while connected or connecting.</summary>
    public long RetryAt { get; private set; }

    /// <summary>The last thing that went wrong for this client, if anything.</summary>
    public string? Trouble { get; private set; }

    public bool Held => Client.IsConnected && Client.CurrentRoom is { Players.Count: 5 };

    public void Retry()
    {
        RetryAt = 0;
        Client.Connect(GameVersion);
    }

    private void Write(RoomStream stream)
    {
        var record = _records++;
        var now = Stopwatch.GetTimestamp();
        // the schedule has already moved on by one interval when the record is written
        var due = NextWrite - (long)(SendIntervalSeconds * Stopwatch.Frequency);
        _worker.RecordLateness(Stopwatch.GetElapsedTime(due, now).TotalMilliseconds);
        Volatile.Write(ref _sendTicks[record % SendTimeSlots], now);
        // who and which record ride in the position, exact in a float for this run's counts
        stream.Write(new Vector3(Index, record, 0));
        stream.Write(new Vector3(0, 30, 0));
        stream.Write(25f);
        stream.Write(record * 0.7f);
        stream.Write(1f);
        stream.Write(999999f);
    }

    private void Read(RoomStream stream)
    {
        var who = stream.ReadVector3();
        stream.ReadVector3();
        stream.ReadFloat();
        stream.ReadFloat();
        stream.ReadFloat();
        stream.ReadFloat();
        if (!_worker.Measuring)
        {
            return;
        }
        var sender = _everyone[(int)who.X];
        var sent = Volatile.Read(ref sender._sendTicks[(int)who.Y % SendTimeSlots]);
        _worker.Record(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
    }
}
