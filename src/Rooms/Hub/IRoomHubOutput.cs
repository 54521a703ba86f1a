using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Hub;

/// <summary>Where the room logic's packets and disconnections go.</summary>
public interface IRoomHubOutput
{
    /// <summary>Sends one packet to a connection; the span is valid only during the call.</summary>
    void Send(int connectionId, ReadOnlySpan<byte> packet, Delivery delivery);

    /// <summary>Closes a connection the room logic has already forgotten.</summary>
    void Close(int connectionId);
}
