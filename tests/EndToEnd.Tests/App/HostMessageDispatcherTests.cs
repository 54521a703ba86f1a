/*
 * Checks how HostMessageDispatcher splits a host line, passes it on, and reports what it cannot
 * deliver, without running a game. Dispatch hands the parts to the nested Registry, whose answer
 * or exception decides what is logged. The constructor captures the log through the static
 * Log.Listener, and Dispose releases it. Tests compare the recorded calls with the captured
 * entries, mainly to show that no part of a credential reaches the log.
 */
using PedalSprint.App.Hosting;
using PedalSprint.Engine.Platform;

namespace PedalSprint.EndToEnd.Tests.App;

public sealed class HostMessageDispatcherTests : IDisposable
{
    private readonly List<string> _log = new();
    private readonly Registry _receiver = new();
    private readonly HostMessageDispatcher _dispatcher;

    public HostMessageDispatcherTests()
    {
        Log.Listener = line => _log.Add(line);
        _dispatcher = new HostMessageDispatcher(_receiver);
    }

    /// <summary>
    /// Only the first two spaces separate. "A B  two spaces kept " gives A, B and " two spaces kept
    /// ", with its outer spaces intact. A line that ends after the method, with or without a space,
    /// gives an empty argument.
    /// </summary>
    [Theory]
    [InlineData("AppCommunicator SetToken Bearer a.b.c", "AppCommunicator", "SetToken", "Bearer a.b.c")]
    [InlineData("SceneController RestartGame", "SceneController", "RestartGame", "")]
    [InlineData("SceneController RestartGame ", "SceneController", "RestartGame", "")]
    [InlineData("SpeedSensorReceiver ReceiveSpeed 23.5", "SpeedSensorReceiver", "ReceiveSpeed", "23.5")]
    [InlineData("A B  two spaces kept ", "A", "B", " two spaces kept ")]
    public void Line_splits_into_receiver_method_and_the_rest(string line, string receiver, string method, string argument)
    {
        Assert.True(HostMessageDispatcher.TrySplit(line, out var r, out var m, out var a));
        Assert.Equal((receiver, method, argument), (r, m, a));
    }

    /// <summary>
    /// Runs of spaces are not merged: a leading space means an empty receiver, and two spaces after
    /// the receiver mean an empty method. Both are refused.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("OnlyAReceiver")]
    [InlineData(" Method argument")]
    [InlineData("Receiver  argument-after-two-spaces")]
    public void Line_without_receiver_or_method_does_not_split(string line) =>
        Assert.False(HostMessageDispatcher.TrySplit(line, out _, out _, out _));

    [Fact]
    public void Message_reaches_its_receiver_with_the_whole_argument()
    {
        _dispatcher.Dispatch("Target Set Bearer eyJ.secret.sig");

        Assert.Equal([("Set", "Bearer eyJ.secret.sig")], _receiver.Calls);
        Assert.Empty(_log);
    }

    /// <summary>
    /// The length is that of the whole line: "Target SetBearer-secret" is 6 + 1 + 16 = 23 bytes. A
    /// receiver is named only once the registry has recognised it, and a method only once the
    /// registry has taken it, as with Throw.
    /// </summary>
    [Theory]
    [InlineData("Target", "malformed host line of 6 bytes")]
    // a separator lost or turned into a tab: what looks like a name may be the credential
    [InlineData("Target\tSet\tBearer-secret", "malformed host line of 24 bytes")]
    [InlineData("TargetSet Bearer-secret", "malformed host line of 23 bytes: no such receiver")]
    [InlineData("Target SetBearer-secret", "malformed host line of 23 bytes: Target has no such message")]
    [InlineData("Target Set\tBearer-secret", "malformed host line of 24 bytes: Target has no such message")]
    [InlineData("secret-token", "malformed host line of 12 bytes")]
    [InlineData("Nobody SetToken secret-token", "malformed host line of 28 bytes: no such receiver")]
    [InlineData("Target Throw secret-token", "host message Target.Throw failed: FormatException")]
    public void Undeliverable_message_is_logged_by_its_length_and_known_names_only(string line, string expected)
    {
        _dispatcher.Dispatch(line);

        var entry = Assert.Single(_log);
        // EndsWith allows a prefix such as the log level but nothing after the expected text, so
        // an exception's message cannot follow its type name.
        Assert.EndsWith(expected, entry);
        Assert.DoesNotContain("secret", entry);
        Assert.DoesNotContain("Bearer", entry);
        Assert.DoesNotContain("Nobody", entry);
        Assert.Empty(_receiver.Calls);
    }

    [Fact]
    public void A_message_held_for_a_loading_receiver_is_not_logged()
    {
        _dispatcher.Dispatch("Target Later 1");

        // Held is an outcome of its own: the message is still to come, so it must not be reported
        // as undeliverable.
        Assert.Empty(_log);
    }

    public void Dispose() => Log.Listener = null;

    private sealed class Registry : IHostReceiverRegistry
    {
        public List<(string, string)> Calls { get; } = new();

        /// <summary>
        /// Gives each outcome the dispatcher must tell apart, chosen by receiver and method name.
        /// Only Set records a call, so an empty Calls list proves that nothing was delivered.
        /// </summary>
        public HostDelivery Deliver(string receiver, string method, string argument)
        {
            if (receiver != "Target")
            {
                return HostDelivery.UnknownReceiver;
            }
            switch (method)
            {
                case "Set":
                    Calls.Add((method, argument));
                    return HostDelivery.Delivered;
                case "Later":
                    return HostDelivery.Held;
                // The argument is put into the exception's message on purpose: if the dispatcher
                // logged that message, the check for "secret" would fail.
                case "Throw":
                    // Like a number parser quoting its input.
                    throw new FormatException($"'{argument}' is not a number");
                default:
                    return HostDelivery.UnknownMethod;
            }
        }
    }
}
