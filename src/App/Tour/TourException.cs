namespace PedalSprint.App.Tour;

/// <summary>The tour could not go on: the game did not get where a player would have got.</summary>
public sealed class TourException(string message) : Exception(message);
