namespace PedalSprint.Engine.Platform;

/// <summary>An object that takes host-app messages: a method name and one text argument.</summary>
public interface IHostReceiver
{
    /// <summary>Runs the message on the main thread; false when this receiver has no such method.</summary>
    bool Receive(string method, string argument);
}
