using PedalSprint.Rooms.Protocol;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Tests.Client;

/// <summary>A transport whose server side is the test: it hands over scripted packets and keeps what the client sent.</summary>
public sealed class ScriptedTransport : IRoomTransport
{
    private readonly Queue<byte[]> _inbound = new(4096);
    private bool _connectPending;
    private bool _dropPending;

    public int ConnectCalls { get; private set; }

    /// <summary>Answers no connection: the client hears the link fail at its next poll, as from a dead node.</summary>
    public bool Silent { get; init; }

    public bool DisconnectCalled { get; private set; }

    public List<MessageType> Sent { get; } = [];

    public void Inject(byte[] packet) => _inbound.Enqueue(packet);

    /// <summary>The open link breaks: the client hears it at its next poll, after what was injected before.</summary>
    public void Drop() => _dropPending = true;

    public void Connect()
    {
        ConnectCalls++;
        _connectPending = true;
    }

    public void Send(ReadOnlySpan<byte> packet, Delivery delivery) => Sent.Add((MessageType)packet[0]);

    public void Flush()
    {
    }

    public void Poll(ITransportListener listener)
    {
        if (_connectPending)
        {
            _connectPending = false;
            if (Silent)
            {
                listener.OnTransportDisconnected();
                return;
            }
            listener.OnTransportConnected();
        }
        while (_inbound.TryDequeue(out var packet))
        {
            listener.OnTransportReceived(packet);
        }
        if (_dropPending)
        {
            _dropPending = false;
            listener.OnTransportDisconnected();
        }
    }

    public void Disconnect() => DisconnectCalled = true;

    public void Dispose()
    {
    }
}
