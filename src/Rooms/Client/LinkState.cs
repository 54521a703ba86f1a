namespace PedalSprint.Rooms.Client;

/// <summary>Where a <see cref="RoomLink"/> stands with its node; the rejoin states hold a seat the link is winning back.</summary>
internal enum LinkState
{
    Disconnected,
    Connecting,
    Connected,
    RejoinWaiting,
    RejoinConnecting,
    RejoinConnected,
}
