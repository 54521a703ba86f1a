namespace PedalSprint.Rooms.Protocol;

/// <summary>Room names, template names and property keys: what both ends accept.</summary>
public static class NameRule
{
    /// <summary>Longest name in characters.</summary>
    public const int MaxLength = 128;

    /// <summary>True for a name of 1 to <see cref="MaxLength"/> characters.</summary>
    public static bool IsValid(string? name) => name is { Length: > 0 and <= MaxLength };
}
