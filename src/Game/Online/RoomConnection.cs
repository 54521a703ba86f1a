using PedalSprint.Rooms.Transport;

namespace PedalSprint.Game.Online;

/// <summary>
/// Chooses how the game reaches the room service: by default a service running inside this process,
/// or a room server over UDP.
/// </summary>
public static class RoomConnection
{
    private static InProcessRoomServer? s_embedded;
    private static (string Host, int Port)? s_server;

    /// <summary>Rooms are served inside this process (the default).</summary>
    public static void UseEmbedded() => s_server = null;

    /// <summary>Rooms are served by the room server at <paramref name="host"/>:<paramref name="port"/>.</summary>
    public static void UseServer(string host, int port)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        s_server = (host, port);
    }

    /// <summary>A new transport to the chosen service.</summary>
    public static IRoomTransport CreateTransport()
    {
        if (s_server is { } server)
        {
            return new LiteNetTransport(server.Host, server.Port);
        }
        return new InProcessTransport(embedded);
    }

    /// <summary>The service inside this process, started on first use.</summary>
    internal static InProcessRoomServer embedded => s_embedded ??= new InProcessRoomServer();
}
