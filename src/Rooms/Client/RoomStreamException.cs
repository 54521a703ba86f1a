namespace PedalSprint.Rooms.Client;

/// <summary>A state record read in another order or with other types than it was written.</summary>
public sealed class RoomStreamException(string message) : Exception(message);
