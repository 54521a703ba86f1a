/*
 * Picks the event DispatchLocal raises, and so which LocalCallback fields must be set.
 */
namespace PedalSprint.Rooms.Client;

internal enum LocalCallbackKind
{
    JoinFailed,
    PlayerPropertiesChanged,
    RoomPropertiesChanged,
    ObjectCreated,
    ObjectRemoved,
}
