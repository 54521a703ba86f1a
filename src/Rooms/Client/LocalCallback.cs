namespace PedalSprint.Rooms.Client;

/// <summary>A callback caused by this client's own call, held until the next service.</summary>
internal readonly record struct LocalCallback(LocalCallbackKind Kind, RoomPlayer? Player = null, NetworkedObject? Object = null, string? Text = null);
