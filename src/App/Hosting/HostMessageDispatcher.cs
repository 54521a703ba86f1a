using PedalSprint.Engine.Platform;

namespace PedalSprint.App.Hosting;

/// <summary>
/// Delivers host-app lines, "Receiver Method argument" (the argument is the rest of the line, possibly empty),
/// to the receiver of that name. Arguments are never logged: some carry credentials.
/// </summary>
public sealed class HostMessageDispatcher
{
    private readonly IHostReceiverRegistry _receivers;

    public HostMessageDispatcher(IHostReceiverRegistry receivers) => _receivers = receivers;

    /// <summary>Runs one line on the main thread; what cannot be delivered is logged and skipped.</summary>
    public void Dispatch(string line)
    {
        if (!TrySplit(line, out var receiverName, out var method, out var argument))
        {
            Log.Warn($"host message skipped: expected \"Receiver Method argument\" ({line.Length} characters)");
            return;
        }
        var receiver = _receivers.Find(receiverName);
        if (receiver is null)
        {
            Log.Warn($"host message {receiverName}.{method} skipped: no such receiver");
            return;
        }
        try
        {
            if (!receiver.Receive(method, argument))
            {
                Log.Warn($"host message {receiverName}.{method} skipped: no such method");
            }
        }
        catch (Exception e)
        {
            // The exception's text may quote the argument, so only its kind is logged.
            Log.Error($"host message {receiverName}.{method} failed: {e.GetType().Name}");
        }
    }

    /// <summary>Splits a line into receiver, method and the rest; false when the receiver or method is missing.</summary>
    public static bool TrySplit(string line, out string receiver, out string method, out string argument)
    {
        receiver = method = argument = "";
        var first = line.IndexOf(' ');
        if (first <= 0)
        {
            return false;
        }
        var second = line.IndexOf(' ', first + 1);
        var methodEnd = second < 0 ? line.Length : second;
        if (methodEnd == first + 1)
        {
            return false;
        }
        receiver = line[..first];
        method = line[(first + 1)..methodEnd];
        argument = second < 0 ? "" : line[(second + 1)..];
        return true;
    }
}
