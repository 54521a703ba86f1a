using System.Net.Sockets;
using LiteNetLib;

namespace PedalSprint.Rooms.Transport;

/// <summary>Reaches the IPv4 socket LiteNetLib keeps private.</summary>
internal static class LiteNetSockets
{
    private static readonly System.Reflection.FieldInfo? Field =
        typeof(LiteNetManager).GetField("_udpSocketv4", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);

    /// <summary>The manager's socket once it runs; null if a later LiteNetLib renames the field, and callers then do without it.</summary>
    public static Socket? Of(LiteNetManager manager) => Field?.GetValue(manager) as Socket;
}
