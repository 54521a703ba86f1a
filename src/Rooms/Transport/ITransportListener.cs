namespace PedalSprint.Rooms.Transport;

/// <summary>Receives what a client transport reports while it is polled.</summary>
public interface ITransportListener
{
    /// <summary>The connection to the service is open.</summary>
    void OnTransportConnected();

    /// <summary>One packet arrived; the span is valid only during the call.</summary>
    void OnTransportReceived(ReadOnlySpan<byte> packet);

    /// <summary>The connection closed or could not be opened.</summary>
    void OnTransportDisconnected();
}
