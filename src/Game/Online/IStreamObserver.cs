using PedalSprint.Rooms.Client;

namespace PedalSprint.Game.Online;

/// <summary>A component that writes (owner) or reads (others) its object's state record.</summary>
public interface IStreamObserver
{
    void OnSerializeView(RoomStream stream);
}
