using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Tests;

/// <summary>Clients over UDP to a room server this world does not own (a separate process).</summary>
public sealed class ExternalServerWorld(int port) : RoomWorld
{
    public override int RoomCount => throw new NotSupportedException("an external server's rooms are read from its log");

    public override string Name => "room server process";

    public override void StopServer() => throw new NotSupportedException("the test owns the server process");

    public override void Vanish(TestClient client)
    {
        base.Vanish(client);
        ((LiteNetTransport)client.Transport).Abandon();
    }

    protected override IRoomTransport CreateTransport() => new LiteNetTransport("127.0.0.1", port);
}
