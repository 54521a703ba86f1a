using PedalSprint.Rooms.Protocol;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Client;

/// <summary>
/// The networked objects of the room a <see cref="RoomReplica"/> is in: owns them, their state streams in both
/// directions and when the owned ones' state is next written (the send rate and its alignment to the service's grid).
/// </summary>
internal sealed class ReplicaObjects
{
    private const double SendSlackSeconds = 0.001;

    private readonly RoomLink _link;
    private readonly Func<double> _clock;
    private readonly List<LocalCallback> _local;
    private readonly PacketWriter _writer = new();
    private readonly RoomStream _stream = new();
    private readonly Dictionary<int, NetworkedObject> _objects = [];
    private readonly List<NetworkedObject> _removed = [];
    private int _objectCount;
    private int _sendRate = 10;
    private double _nextSend;

    /// <summary>Sends through <paramref name="link"/>; callbacks of this client's own calls go to <paramref name="local"/>.</summary>
    public ReplicaObjects(RoomLink link, Func<double> clock, List<LocalCallback> local)
    {
        _link = link;
        _clock = clock;
        _local = local;
    }

    public event Action<NetworkedObject>? ObjectCreated;

    public event Action<NetworkedObject>? ObjectRemoved;

    public event Action<NetworkedObject, RoomStream>? StateReceived;

    public int SendRate
    {
        get => _sendRate;
        set => _sendRate = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the send rate must be positive");
    }

    public double NextSendTime => _nextSend;

    public NetworkedObject Instantiate(int localActor, string templateName)
    {
        if (_objectCount + 1 >= ViewIds.PerActor)
        {
            throw new InvalidOperationException($"a player may create at most {ViewIds.PerActor - 1} objects per room");
        }
        var obj = new NetworkedObject(ViewIds.Make(localActor, ++_objectCount), localActor, templateName, isMine: true);
        _objects.Add(obj.ViewId, obj);
        var w = _writer.Begin(MessageType.Instantiate);
        w.WriteInt(obj.ViewId);
        w.WriteString(templateName);
        _link.Send(w);
        _local.Add(new LocalCallback(LocalCallbackKind.ObjectCreated, Object: obj));
        return obj;
    }

    /// <summary>Reads an object's message of the room; the caller ends the reader.</summary>
    public void Handle(MessageType type, ref PacketReader reader)
    {
        switch (type)
        {
            case MessageType.ObjectCreated:
                {
                    var obj = new NetworkedObject(reader.ReadInt(), reader.ReadInt(), reader.ReadRequiredString(), isMine: false);
                    if (_objects.TryAdd(obj.ViewId, obj))
                    {
                        ObjectCreated?.Invoke(obj);
                    }
                    break;
                }
            case MessageType.ObjectRemoved:
                {
                    if (_objects.Remove(reader.ReadInt(), out var obj))
                    {
                        ObjectRemoved?.Invoke(obj);
                    }
                    break;
                }
            case MessageType.StateRelay:
                HandleState(ref reader);
                break;
            case MessageType.SendPhase:
                AlignSends(reader.ReadInt(), reader.ReadInt());
                break;
            case MessageType.StateBatch:
                while (reader.Remaining > 0)
                {
                    HandleState(ref reader);
                }
                break;
            default:
                throw new ProtocolException($"unexpected message {(byte)type}");
        }
    }

    /// <summary>A fresh room: its own objects are numbered from one and state is written from now.</summary>
    public void BeginRoom()
    {
        _objectCount = 0;
        _nextSend = _clock();
    }

    /// <summary>A seat taken back: the objects keep their numbers and state is written from now.</summary>
    public void BeginRejoinedRoom() => _nextSend = _clock();

    /// <summary>Adds the objects a join found, while <paramref name="stillInRoom"/> (a callback may leave the room).</summary>
    public void AddArrived(List<NetworkedObject> objects, Func<bool> stillInRoom)
    {
        foreach (var obj in objects)
        {
            if (stillInRoom() && _objects.TryAdd(obj.ViewId, obj))
            {
                ObjectCreated?.Invoke(obj);
            }
        }
    }

    /// <summary>Removes other players' objects that a rejoin no longer found.</summary>
    public void RemoveGone(List<NetworkedObject> objects)
    {
        foreach (var obj in _objects.Values)
        {
            if (!obj.IsMine && !objects.Exists(o => o.ViewId == obj.ViewId))
            {
                _removed.Add(obj);
            }
        }
        foreach (var obj in _removed)
        {
            _objects.Remove(obj.ViewId);
            ObjectRemoved?.Invoke(obj);
        }
        _removed.Clear();
    }

    /// <summary>Removes every object; their callbacks run at the next dispatch.</summary>
    public void Clear()
    {
        _removed.AddRange(_objects.Values);
        _objects.Clear();
        foreach (var obj in _removed)
        {
            _local.Add(new LocalCallback(LocalCallbackKind.ObjectRemoved, Object: obj));
        }
        _removed.Clear();
    }

    public void RaiseCreated(NetworkedObject obj) => ObjectCreated?.Invoke(obj);

    public void RaiseRemoved(NetworkedObject obj) => ObjectRemoved?.Invoke(obj);

    /// <summary>Writes the owned objects' state when due; <paramref name="now"/> is this frame's time.</summary>
    public void SendWhenDue(double now, int playerCount)
    {
        // a little slack so a rate that divides the frame rate is not pushed to the next frame by rounding
        if (now + SendSlackSeconds < _nextSend)
        {
            return;
        }
        var interval = 1.0 / _sendRate;
        _nextSend = now >= _nextSend + interval ? now + interval : _nextSend + interval;
        if (playerCount < 2)
        {
            return;
        }
        foreach (var obj in _objects.Values)
        {
            if (!obj.IsMine || obj.Writer is null)
            {
                continue;
            }
            _stream.BeginWrite();
            obj.Writer(_stream);
            var w = _writer.Begin(MessageType.State);
            w.WriteInt(obj.ViewId);
            w.WriteUInt(++obj.Sequence);
            w.WriteBlock(_stream.Written);
            _link.Send(w, Delivery.Sequenced);
        }
    }

    private void HandleState(ref PacketReader reader)
    {
        var viewId = reader.ReadInt();
        var sequence = reader.ReadUInt();
        var record = reader.ReadBlock();
        if (!_objects.TryGetValue(viewId, out var obj) || obj.IsMine || sequence <= obj.Sequence)
        {
            return;
        }
        obj.Sequence = sequence;
        _stream.BeginRead(record);
        try
        {
            obj.Reader?.Invoke(_stream);
            _stream.BeginRead(record);
            StateReceived?.Invoke(obj, _stream);
        }
        catch (RoomStreamException e)
        {
            _link.Log($"state record of {obj} dropped: {e.Message}");
        }
    }

    // the service sends a room's relays together when its riders write on the room's grid; a rate that does not
    // fit the grid would be pushed about for nothing
    private void AlignSends(int offsetMicroseconds, int gridMicroseconds)
    {
        var interval = (int)Math.Round(1e6 / _sendRate);
        if (gridMicroseconds <= 0 || (gridMicroseconds % interval != 0 && interval % gridMicroseconds != 0))
        {
            return;
        }
        var period = Math.Min(interval, gridMicroseconds);
        var shift = offsetMicroseconds % period;
        if (shift > period / 2)
        {
            shift -= period;
        }
        else if (shift < -period / 2)
        {
            shift += period;
        }
        _nextSend -= shift / 1e6;
    }
}
