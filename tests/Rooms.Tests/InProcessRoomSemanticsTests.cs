/*
 * Runs the inherited room tests against a server inside the test process.
 */
using PedalSprint.Rooms.Hub;

namespace PedalSprint.Rooms.Tests;

public sealed class InProcessRoomSemanticsTests : RoomSemanticsTests
{
    protected override RoomWorld CreateWorld(RoomHubOptions? options = null) => new InProcessWorld(options);
}
