namespace PedalSprint.Rooms.Protocol;

/// <summary>The wire protocol's version, sent first in every hello.</summary>
public static class ProtocolVersion
{
    /// <summary>The version this build speaks.</summary>
    public const ushort Current = 4;
}
