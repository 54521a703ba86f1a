namespace PedalSprint.Rooms.Tests;

public sealed class LiteNetRoomSemanticsTests : RoomSemanticsTests
{
    protected override RoomWorld CreateWorld() => new LiteNetWorld();
}
