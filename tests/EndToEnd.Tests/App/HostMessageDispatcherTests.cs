using PedalSprint.App.Hosting;
using PedalSprint.Engine.Platform;

namespace PedalSprint.EndToEnd.Tests.App;

public sealed class HostMessageDispatcherTests : IDisposable
{
    private readonly List<string> _log = new();
    private readonly Receiver _receiver = new();
    private readonly HostMessageDispatcher _dispatcher;

    public HostMessageDispatcherTests()
    {
        Log.Listener = line => _log.Add(line);
        _dispatcher = new HostMessageDispatcher(new Registry(_receiver));
    }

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

    [Theory]
    [InlineData("Target", "skipped: expected")]
    [InlineData("Nobody SetToken secret-token", "Nobody.SetToken skipped: no such receiver")]
    [InlineData("Target Unknown secret-token", "Target.Unknown skipped: no such method")]
    [InlineData("Target Throw secret-token", "Target.Throw failed: FormatException")]
    public void Undeliverable_message_is_logged_without_its_argument(string line, string expected)
    {
        _dispatcher.Dispatch(line);

        var entry = Assert.Single(_log);
        Assert.Contains(expected, entry);
        Assert.DoesNotContain("secret", entry);
    }

    public void Dispose() => Log.Listener = null;

    private sealed class Receiver : IHostReceiver
    {
        public List<(string, string)> Calls { get; } = new();

        public bool Receive(string method, string argument)
        {
            switch (method)
            {
                case "Set":
                    Calls.Add((method, argument));
                    return true;
                case "Throw":
                    // Like a number parser quoting its input.
                    throw new FormatException($"'{argument}' is not a number");
                default:
                    return false;
            }
        }
    }

    private sealed class Registry(IHostReceiver receiver) : IHostReceiverRegistry
    {
        public IHostReceiver? Find(string name) => name == "Target" ? receiver : null;
    }
}
