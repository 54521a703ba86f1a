/*
 * Exercises the dispatcher that carries named host messages to methods of registered objects.
 * Deliver reports what became of a message: delivered, held for a receiver still to come, dropped,
 * or refused as unknown. Registering a receiver does not hand over its held messages at once; they
 * go out when the host steps a frame. The small Receiver class records what reaches it, and the
 * captured log shows what the dispatcher reports.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;

namespace PedalSprint.Game.Tests.Core;

public sealed class HostMessageDispatcherTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HostMessageDispatcher _dispatcher = new();
    private readonly List<string> _log = new();

    public HostMessageDispatcherTests() => Log.Listener = _log.Add;

    public void Dispose()
    {
        Log.Listener = null;
        __Config.Reset();
    }

    /// <summary>
    /// Its methods cover the shapes a lookup may meet. Receive and Fail are void with one string
    /// and count as messages; Counted returns a value and TwoArguments takes two strings, so both
    /// are refused.
    /// </summary>
    private sealed class Receiver
    {
        public List<string> Seen { get; } = new();

        public void Receive(string argument) => Seen.Add(argument);

        /// <summary>
        /// The exception text includes the argument on purpose, so a dispatcher that logged that
        /// text would give the argument away.
        /// </summary>
        public void Fail(string argument) => throw new FormatException($"bad value {argument}");

        public int Counted(string argument) => argument.Length;

        public void TwoArguments(string a, string b) => Seen.Add(a + b);
    }

    /// <summary>
    /// Names are matched with case, so bridge and receive are unknown. ToString and Equals exist on
    /// the object but come from its base class, and they are refused as well.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "Receive", HostDelivery.UnknownReceiver)]
    [InlineData("bridge", "Receive", HostDelivery.UnknownReceiver)]
    [InlineData("Bridge", "Missing", HostDelivery.UnknownMethod)]
    [InlineData("Bridge", "Counted", HostDelivery.UnknownMethod)]
    [InlineData("Bridge", "TwoArguments", HostDelivery.UnknownMethod)]
    [InlineData("Bridge", "ToString", HostDelivery.UnknownMethod)]
    [InlineData("Bridge", "Equals", HostDelivery.UnknownMethod)]
    [InlineData("Bridge", "receive", HostDelivery.UnknownMethod)]
    public void Unknown_receiver_or_message_is_not_delivered(string receiver, string method, HostDelivery outcome)
    {
        var target = new Receiver();
        _dispatcher.Register("Bridge", target);

        Assert.Equal(outcome, _dispatcher.Deliver(receiver, method, "x"));
        Assert.Empty(target.Seen);
        // A refused message must not wait in the queue, where a later receiver might get it.
        Assert.Equal(0, _dispatcher.heldCount);
    }

    [Fact]
    public void Message_reaches_the_named_receiver_with_its_argument()
    {
        var target = new Receiver();
        _dispatcher.Register("Bridge", target);

        Assert.Equal(HostDelivery.Delivered, _dispatcher.Deliver("Bridge", "Receive", " with spaces "));
        Assert.Equal([" with spaces "], target.Seen);
    }

    [Fact]
    public void Failing_message_is_logged_without_its_argument()
    {
        _dispatcher.Register("Bridge", new Receiver());

        // An exception in the receiver does not reach the sender. The message still counts as
        // delivered, and the failure shows up as one log line naming receiver and method.
        Assert.Equal(HostDelivery.Delivered, _dispatcher.Deliver("Bridge", "Fail", "Bearer secret"));
        var line = Assert.Single(_log);
        Assert.Contains("Bridge.Fail", line);
        Assert.DoesNotContain("secret", line);
    }

    [Fact]
    public void Engine_methods_of_a_behaviour_are_not_messages()
    {
        var communicator = new GameObject("AppCommunicator").AddComponent<AppCommunicator>();
        _dispatcher.Register("AppCommunicator", communicator);

        // These two are inherited from the engine's behaviour class, while SetUserID is
        // AppCommunicator's own. The host can reach the latter but not the former.
        Assert.Equal(HostDelivery.UnknownMethod, _dispatcher.Deliver("AppCommunicator", "StopAllCoroutines", ""));
        Assert.Equal(HostDelivery.UnknownMethod, _dispatcher.Deliver("AppCommunicator", "CancelInvoke", ""));
        Assert.Equal(HostDelivery.Delivered, _dispatcher.Deliver("AppCommunicator", "SetUserID", "5"));
    }

    [Fact]
    public void Messages_for_a_receiver_still_to_come_wait_in_order_and_arrive_once_it_is_there()
    {
        // Announcing the type along with the name lets the dispatcher check methods before an
        // object exists: Receive is held, while Missing is refused at once.
        _dispatcher.Expect("Bridge", typeof(Receiver));
        var other = new Receiver();
        _dispatcher.Register("Other", other);

        Assert.Equal(HostDelivery.Held, _dispatcher.Deliver("Bridge", "Receive", "one"));
        Assert.Equal(HostDelivery.Held, _dispatcher.Deliver("Bridge", "Receive", "two"));
        Assert.Equal(HostDelivery.UnknownMethod, _dispatcher.Deliver("Bridge", "Missing", "never"));
        Assert.Equal(HostDelivery.Delivered, _dispatcher.Deliver("Other", "Receive", "at once"));
        var target = new Receiver();
        _dispatcher.Register("Bridge", target);
        // a message that comes before the held ones are out queues behind them
        Assert.Equal(HostDelivery.Held, _dispatcher.Deliver("Bridge", "Receive", "three"));
        // Registration alone has delivered nothing yet. If three had gone straight to the target
        // it would have overtaken one and two.
        Assert.Empty(target.Seen);

        _host.Step();
        Assert.Equal(["one", "two", "three"], target.Seen);
        Assert.Equal(HostDelivery.Delivered, _dispatcher.Deliver("Bridge", "Receive", "four"));
        Assert.Equal(["one", "two", "three", "four"], target.Seen);
        Assert.Equal(["at once"], other.Seen);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_destroyed_receivers_messages_wait_for_the_next_one_and_unregistering_needs_the_same_object()
    {
        var communicator = new GameObject("AppCommunicator").AddComponent<AppCommunicator>();
        var other = new Receiver();
        _dispatcher.Register("AppCommunicator", communicator);
        _dispatcher.Register("Bridge", other);

        // Destruction takes effect with the next frame, hence the step before the receiver is
        // looked up again.
        EngineObject.Destroy(communicator.gameObject);
        _host.Step();
        // A different object under the same name must not remove the one registered, which the
        // checks on Bridge below confirm.
        _dispatcher.Unregister("Bridge", new Receiver());

        Assert.False(_dispatcher.HasReceiver("AppCommunicator"));
        // The name has had a receiver before, so its messages are held without a call to Expect.
        // The user id stays -1 until a new communicator is registered and a frame has passed.
        Assert.Equal(HostDelivery.Held, _dispatcher.Deliver("AppCommunicator", "SetUserID", "5"));
        Assert.Equal(-1, __Config.USER_ID);
        _dispatcher.Register("AppCommunicator", new GameObject("AppCommunicator").AddComponent<AppCommunicator>());
        _host.Step();
        Assert.Equal(5, __Config.USER_ID);

        Assert.True(_dispatcher.HasReceiver("Bridge"));
        Assert.Equal(HostDelivery.Delivered, _dispatcher.Deliver("Bridge", "Receive", "still here"));
        _dispatcher.Unregister("Bridge", other);
        // Unregistering the right object leaves the name known, so this message waits instead of
        // being refused.
        Assert.Equal(HostDelivery.Held, _dispatcher.Deliver("Bridge", "Receive", "gone"));
        Assert.Equal(["still here"], other.Seen);
    }

    /// <summary>
    /// Messages up to HeldLimit are held and the next two are dropped, yet the log gets one line
    /// for both. The held ones survive the overflow and all arrive after the step, so the newest
    /// messages are lost, not the oldest.
    /// </summary>
    [Fact]
    public void A_host_that_floods_a_loading_game_is_cut_off_with_one_warning()
    {
        _dispatcher.Expect("Bridge", typeof(Receiver));
        for (var i = 0; i < HostMessageDispatcher.HeldLimit; i++)
        {
            Assert.Equal(HostDelivery.Held, _dispatcher.Deliver("Bridge", "Receive", "secret"));
        }
        Assert.Equal(HostDelivery.Dropped, _dispatcher.Deliver("Bridge", "Receive", "secret"));
        Assert.Equal(HostDelivery.Dropped, _dispatcher.Deliver("Bridge", "Receive", "secret"));

        var warning = Assert.Single(_log);
        Assert.DoesNotContain("secret", warning);
        var target = new Receiver();
        _dispatcher.Register("Bridge", target);
        _host.Step();
        Assert.Equal(HostMessageDispatcher.HeldLimit, target.Seen.Count);
    }
}
