/*
 * Passes packets between one client and the room server by direct calls. Send runs the hub on the
 * caller's thread, while packets for the client are copied into a queue that waits for Poll, so
 * listener callbacks happen only inside Poll. A connection id of 0 means not connected. Connect
 * must come first, and the link can connect again after either side closes it.
 */
using System.Buffers;
using System.Collections.Concurrent;

namespace PedalSprint.Rooms.Transport;

/// <summary>A client link to an <see cref="InProcessRoomServer"/>: no sockets, nothing lost, nothing reordered.</summary>
public sealed class InProcessTransport(InProcessRoomServer server) : IRoomTransport
{
    private readonly ConcurrentQueue<(byte[] Buffer, int Length)> _inbound = new();
    private int _connectionId;
    private bool _connectedPending;
    private volatile bool _closedByServer;

    /// <inheritdoc/>
    public void Connect()
    {
        if (_connectionId != 0)
        {
            return;
        }
        DrainAndDiscard();
        // Cleared before server.Open, so a close by the hub during opening is not overwritten.
        _closedByServer = false;
        _connectionId = server.Open(this);
        _connectedPending = true;
    }

    /// <inheritdoc/>
    public void Send(ReadOnlySpan<byte> packet, Delivery delivery)
    {
        if (_connectionId != 0 && !_closedByServer)
        {
            server.Deliver(_connectionId, packet);
        }
    }

    /// <inheritdoc/>
    public void Flush()
    {
        // delivered on send
    }

    /// <inheritdoc/>
    public void Poll(ITransportListener listener)
    {
        if (_connectionId == 0)
        {
            return;
        }
        server.Poll(_connectionId);
        if (_connectedPending)
        {
            _connectedPending = false;
            listener.OnTransportConnected();
        }
        // a listener may disconnect us while we drain
        while (_connectionId != 0 && _inbound.TryDequeue(out var item))
        {
            try
            {
                // Rented arrays can be longer than the packet, so Length bounds the span. The
                // array goes back to the pool right after the call, even if the listener throws.
                listener.OnTransportReceived(item.Buffer.AsSpan(0, item.Length));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(item.Buffer);
            }
        }
        // A server close is reported only once the queue is empty, so packets sent before it still
        // arrive. The id is zeroed first, letting the listener call Connect from the callback.
        if (_connectionId != 0 && _closedByServer && _inbound.IsEmpty)
        {
            _connectionId = 0;
            listener.OnTransportDisconnected();
        }
    }

    /// <inheritdoc/>
    public void Disconnect()
    {
        if (_connectionId == 0)
        {
            return;
        }
        // Leaving the server first stops new packets, so the drain returns every buffer. The
        // listener gets no disconnect callback for its own call.
        server.Close(_connectionId);
        _connectionId = 0;
        DrainAndDiscard();
    }

    /// <inheritdoc/>
    public void Dispose() => Disconnect();

    internal void Enqueue(ReadOnlySpan<byte> packet)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(packet.Length);
        packet.CopyTo(buffer);
        _inbound.Enqueue((buffer, packet.Length));
    }

    internal void OnClosedByServer() => _closedByServer = true;

    private void DrainAndDiscard()
    {
        while (_inbound.TryDequeue(out var item))
        {
            ArrayPool<byte>.Shared.Return(item.Buffer);
        }
    }
}
