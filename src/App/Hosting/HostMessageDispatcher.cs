using System.Text;
using PedalSprint.Engine.Platform;

namespace PedalSprint.App.Hosting;

/// <summary>
/// Delivers host-app lines, "Receiver Method argument" (the argument is the rest of the line, possibly empty),
/// to the receiver of that name. Arguments are never logged: some carry credentials. Nor is a line that does not
/// make sense: its "receiver" or "method" may be a credential with a separator missing, so only its length and
/// the names the game knows are written.
/// </summary>
public sealed class HostMessageDispatcher
{
    private readonly IHostReceiverRegistry _receivers;

    public HostMessageDispatcher(IHostReceiverRegistry receivers) => _receivers = receivers;

    /// <summary>Runs one line on the main thread; what cannot be delivered is logged and skipped.</summary>
    public void Dispatch(string line)
    {
        if (!TrySplit(line, out var receiver, out var method, out var argument))
        {
            Log.Warn(Malformed(line));
            return;
        }
        HostDelivery outcome;
        try
        {
            outcome = _receivers.Deliver(receiver, method, argument);
        }
        catch (Exception e)
        {
            // Only known names get this far; the exception's text may quote the argument, so only its kind is logged.
            Log.Error($"host message {receiver}.{method} failed: {e.GetType().Name}");
            return;
        }
        switch (outcome)
        {
            case HostDelivery.UnknownReceiver:
                Log.Warn(Malformed(line) + ": no such receiver");
                break;
            case HostDelivery.UnknownMethod:
                Log.Warn(Malformed(line) + $": {receiver} has no such message");
                break;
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

    private static string Malformed(string line) => $"malformed host line of {Encoding.UTF8.GetByteCount(line)} bytes";
}
