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

    private sealed class Receiver
    {
        public List<string> Seen { get; } = new();

        public void Receive(string argument) => Seen.Add(argument);

        public void Fail(string argument) => throw new FormatException($"bad value {argument}");

        public int Counted(string argument) => argument.Length;

        public void TwoArguments(string a, string b) => Seen.Add(a + b);
    }

    [Theory]
    [InlineData("Nobody", "Receive")]
    [InlineData("Bridge", "Missing")]
    [InlineData("Bridge", "Counted")]
    [InlineData("Bridge", "TwoArguments")]
    [InlineData("Bridge", "ToString")]
    [InlineData("Bridge", "Equals")]
    [InlineData("bridge", "Receive")]
    [InlineData("Bridge", "receive")]
    public void Unknown_receiver_or_message_is_not_delivered(string receiver, string method)
    {
        var target = new Receiver();
        _dispatcher.Register("Bridge", target);

        Assert.False(_dispatcher.Deliver(receiver, method, "x"));
        Assert.Empty(target.Seen);
    }

    [Fact]
    public void Message_reaches_the_named_receiver_with_its_argument()
    {
        var target = new Receiver();
        _dispatcher.Register("Bridge", target);

        Assert.True(_dispatcher.Deliver("Bridge", "Receive", " with spaces "));
        Assert.Equal([" with spaces "], target.Seen);
    }

    [Fact]
    public void Failing_message_is_logged_without_its_argument()
    {
        _dispatcher.Register("Bridge", new Receiver());

        Assert.True(_dispatcher.Deliver("Bridge", "Fail", "Bearer secret"));
        var line = Assert.Single(_log);
        Assert.Contains("Bridge.Fail", line);
        Assert.DoesNotContain("secret", line);
    }

    [Fact]
    public void Engine_methods_of_a_behaviour_are_not_messages()
    {
        var communicator = new GameObject("AppCommunicator").AddComponent<AppCommunicator>();
        _dispatcher.Register("AppCommunicator", communicator);

        Assert.False(_dispatcher.Deliver("AppCommunicator", "StopAllCoroutines", ""));
        Assert.False(_dispatcher.Deliver("AppCommunicator", "CancelInvoke", ""));
        Assert.True(_dispatcher.Deliver("AppCommunicator", "SetUserID", "5"));
    }

    [Fact]
    public void Destroyed_receiver_no_longer_receives_and_unregistering_needs_the_same_object()
    {
        var communicator = new GameObject("AppCommunicator").AddComponent<AppCommunicator>();
        var other = new Receiver();
        _dispatcher.Register("AppCommunicator", communicator);
        _dispatcher.Register("Bridge", other);

        EngineObject.Destroy(communicator.gameObject);
        _host.Step();
        _dispatcher.Unregister("Bridge", new Receiver());

        Assert.False(_dispatcher.HasReceiver("AppCommunicator"));
        Assert.False(_dispatcher.Deliver("AppCommunicator", "SetUserID", "5"));
        Assert.Equal(-1, __Config.USER_ID);
        Assert.True(_dispatcher.HasReceiver("Bridge"));
        Assert.True(_dispatcher.Deliver("Bridge", "Receive", "still here"));
        _dispatcher.Unregister("Bridge", other);
        Assert.False(_dispatcher.Deliver("Bridge", "Receive", "gone"));
    }
}
