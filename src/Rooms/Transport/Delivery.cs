namespace PedalSprint.Rooms.Transport;

/// <summary>How a packet travels.</summary>
public enum Delivery
{
    /// <summary>Reliable and ordered with every other reliable packet.</summary>
    Reliable,
    /// <summary>Unreliable; a late packet is dropped rather than delivered out of order.</summary>
    Sequenced,
}
