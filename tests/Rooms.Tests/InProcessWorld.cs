/*
 * Backs the shared test world with a server object that each client transport receives directly.
 */
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Tests;

public sealed class InProcessWorld(RoomHubOptions? options = null) : RoomWorld
{
    private readonly InProcessRoomServer _server = new(options);

    public override int RoomCount => _server.RoomCount;

    public override string Name => "in-process";

    public override void StopServer() => _server.Dispose();

    public override void Dispose()
    {
        base.Dispose();
        // Clients are disposed first; after StopServer this is the server's second Dispose.
        _server.Dispose();
    }

    protected override IRoomTransport CreateTransport() => new InProcessTransport(_server);
}
