namespace PedalSprint.Rooms.Protocol;

/// <summary>The wire protocol's version, sent first in every hello.</summary>
public static class ProtocolVersion
{
    /// <summary>The version this build speaks: the previous one and the redirect to the node that holds a room.</summary>
    public const ushort Current = 4;

    /// <summary>The oldest version still admitted; its clients cannot follow a redirect.</summary>
    public const ushort Oldest = 3;

    /// <summary>The first version whose clients follow a redirect.</summary>
    public const ushort Redirects = 4;
}
