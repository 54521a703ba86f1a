namespace PedalSprint.Rooms.Protocol;

/// <summary>A packet that does not follow the wire protocol.</summary>
public sealed class ProtocolException(string message) : Exception(message);
