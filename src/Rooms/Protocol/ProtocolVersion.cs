namespace PedalSprint.Rooms.Protocol;

/// <summary>The wire protocol's version, sent first in every hello.</summary>
public static class ProtocolVersion
{
    /// <summary>The version this build speaks: with a kept seat's rejoin and the redirect to the node that holds a room.</summary>
    public const ushort Current = 5;
}
