namespace PedalSprint.Rooms.Transport;

/// <summary>A client's link to one room service.</summary>
public interface IRoomTransport : IDisposable
{
    /// <summary>Starts connecting; the outcome is reported by <see cref="Poll"/>.</summary>
    void Connect();

    /// <summary>Sends one packet; ignored when not connected.</summary>
    void Send(ReadOnlySpan<byte> packet, Delivery delivery);

    /// <summary>Puts what was sent since the last flush on the wire now rather than at the transport's next tick.</summary>
    void Flush();

    /// <summary>Reports everything that arrived since the last poll, on the caller's thread.</summary>
    void Poll(ITransportListener listener);

    /// <summary>Seconds since anything, the transport's own keep-alives included, arrived from the service.</summary>
    double SecondsSinceHeard => 0;

    /// <summary>Closes the connection politely.</summary>
    void Disconnect();
}
