/*
 * Runs the inherited room tests through LiteNetTransport against a loopback server.
 */
using PedalSprint.Rooms.Hub;

namespace PedalSprint.Rooms.Tests;

public sealed class LiteNetRoomSemanticsTests : RoomSemanticsTests
{
    protected override RoomWorld CreateWorld(RoomHubOptions? options = null) => new LiteNetWorld(options);
}
