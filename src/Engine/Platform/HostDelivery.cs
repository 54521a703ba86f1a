namespace PedalSprint.Engine.Platform;

/// <summary>What became of a host-app message.</summary>
public enum HostDelivery
{
    /// <summary>Its receiver ran it (a failure inside is logged by the receiver's side).</summary>
    Delivered,

    /// <summary>Its receiver is still to come (the game is loading): it runs, in order, once it is there.</summary>
    Held,

    /// <summary>No receiver of that name ever exists.</summary>
    UnknownReceiver,

    /// <summary>The receiver exists but has no such message.</summary>
    UnknownMethod,

    /// <summary>Too many messages are already waiting for receivers to come.</summary>
    Dropped,
}
