namespace PedalSprint.Rooms.Hub;

/// <summary>A networked object kept by its room for players who join later.</summary>
internal sealed record HubObject(int ViewId, int Owner, string Template);
