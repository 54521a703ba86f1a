namespace PedalSprint.Game.Riding.Fit;

/// <summary>The bytes are not a FIT file, or one that is cut short or damaged.</summary>
public sealed class FitFormatException(string message) : Exception(message);
