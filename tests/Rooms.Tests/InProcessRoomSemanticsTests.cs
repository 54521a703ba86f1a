namespace PedalSprint.Rooms.Tests;

public sealed class InProcessRoomSemanticsTests : RoomSemanticsTests
{
    protected override RoomWorld CreateWorld() => new InProcessWorld();
}
