namespace PedalSprint.Rooms.Client;

/// <summary>A room as the lobby lists it; rooms created hidden are never listed.</summary>
public sealed record LobbyRoom(string Name, int PlayerCount, int MaxPlayers);
