namespace PedalSprint.Rooms.Client;

/// <summary>Handles a room event: its code, payload and the sender's actor number as stamped by the service.</summary>
public delegate void RoomEventHandler(byte code, string? payload, int senderActor);
