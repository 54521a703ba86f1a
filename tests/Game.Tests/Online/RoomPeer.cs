using PedalSprint.Game.Online;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Game.Tests.Online;

/// <summary>Another player in the game's embedded room service, driven by the test.</summary>
internal sealed class RoomPeer : IDisposable
{
    public RoomPeer(int userId)
    {
        Client = new RoomClient(new InProcessTransport(RoomConnection.embedded));
        Client.SetLocalPlayerProperty("userId", userId);
        Client.Connect(Socket.GameVersion);
    }

    public RoomClient Client { get; }

    public void Dispose() => Client.Dispose();
}
