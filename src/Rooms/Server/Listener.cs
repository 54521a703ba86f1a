using System.Net.Sockets;
using LiteNetLib;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Server;

/// <summary>One manager on the server's shared port, with the relays its receive thread has queued.</summary>
internal sealed class Listener(NetManager manager, TimeSpan relayWindow)
{
    private const int ReceiveBufferBytes = 8 * 1024 * 1024;

    private Socket? _socket;

    public NetManager Manager { get; } = manager;

    public RelayBatch Batch { get; } = new(relayWindow, manager);

    // thousands of clients overflow LiteNetLib's 1 MB buffer in a scheduling hiccup; without the socket (a later
    // LiteNetLib may hide it otherwise) the buffer stays as it is
    public void WidenReceiveBuffer()
    {
        _socket = LiteNetSockets.Of(Manager);
        if (_socket is not null)
        {
            _socket.ReceiveBufferSize = ReceiveBufferBytes;
        }
    }

    public int? QueuedBytes() => _socket is { } socket ? ReceiveBacklog.QueuedBytes(socket) : null;
}
