/*
 * Hosts a RoomServerHost on loopback and gives each client its own LiteNetTransport to it.
 */
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Server;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Tests;

public sealed class LiteNetWorld : RoomWorld
{
    private readonly RoomServerHost _server;
    private readonly bool _pumped;

    public LiteNetWorld(RoomHubOptions? options = null, bool pumped = false)
    {
        _pumped = pumped;
        _server = new RoomServerHost(options);
        // Port 0 lets the system pick a free port, which CreateTransport then reads from the
        // server.
        _server.Start("127.0.0.1", 0);
    }

    public override int RoomCount => _server.RoomCount;

    public override string Name => "LiteNetLib";

    public override void Vanish(TestClient client)
    {
        // The base only stops servicing the client; the link itself must be abandoned too.
        base.Vanish(client);
        ((LiteNetTransport)client.Transport).Abandon();
    }

    public override void StopServer() => _server.Stop();

    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }

    protected override IRoomTransport CreateTransport() => new LiteNetTransport("127.0.0.1", _server.Port, _pumped);
}
