using PedalSprint.Game.Online;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Game.Tests.Online;

/// <summary>Another player in the game's embedded room service, driven by the test on its own clock.</summary>
internal sealed class RoomPeer : IDisposable
{
    public RoomPeer(int userId)
    {
        Client = new RoomClient(new InProcessTransport(RoomConnection.embedded), () => Now);
        Client.SetLocalPlayerProperty("userId", userId);
        Client.Connect(Socket.GameVersion);
    }

    public RoomClient Client { get; }

    /// <summary>The peer's clock, seconds; its state records go out at the send rate of this clock.</summary>
    public double Now { get; set; }

    public void Service(double seconds)
    {
        Now += seconds;
        Client.Service();
    }

    public void Dispose() => Client.Dispose();
}
