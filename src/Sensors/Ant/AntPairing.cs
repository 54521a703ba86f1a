namespace PedalSprint.Sensors.Ant;

/// <summary>One channel of a stick: the profile it listens for and the device number paired (0: the first one found).</summary>
public sealed record AntPairing(AntProfile Profile, ushort Number = 0)
{
    /// <summary>One searching channel for each profile.</summary>
    public static IReadOnlyList<AntPairing> Search(IEnumerable<AntProfile> profiles) => [.. profiles.Select(p => new AntPairing(p))];
}
