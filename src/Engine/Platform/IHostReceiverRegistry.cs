namespace PedalSprint.Engine.Platform;

/// <summary>The game's host-app receivers, by name: the game knows which it has and which are still to come.</summary>
public interface IHostReceiverRegistry
{
    /// <summary>
    /// Runs <paramref name="method"/> on the receiver called <paramref name="receiver"/>, on the main thread, or
    /// holds it until that receiver exists; says which.
    /// </summary>
    HostDelivery Deliver(string receiver, string method, string argument);
}
