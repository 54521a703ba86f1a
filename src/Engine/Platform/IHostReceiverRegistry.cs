namespace PedalSprint.Engine.Platform;

/// <summary>Finds the object that takes host-app messages under a name (the game knows its own receivers).</summary>
public interface IHostReceiverRegistry
{
    /// <summary>The receiver called <paramref name="name"/>, or null when there is none right now.</summary>
    IHostReceiver? Find(string name);
}
