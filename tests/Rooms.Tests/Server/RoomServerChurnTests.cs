using System.Diagnostics;
using PedalSprint.RoomAttack;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Server;
using PedalSprint.Rooms.Transport;
using Xunit.Abstractions;

namespace PedalSprint.Rooms.Tests.Server;

/// <summary>The room server under connections that open and end all at once, watched by a rider who must keep hearing it.</summary>
[Collection(ChurnCollection.Name)]
public sealed class RoomServerChurnTests(ITestOutputHelper output)
{
    // the frozen server never answers again; a busy test machine answers within this
    private const double StallSeconds = 5;

    [Fact]
    public void The_server_keeps_answering_while_connections_open_time_out_are_refused_and_close_across_hubs()
    {
        // a short timeout makes the ticks close connections by the dozen while the listeners accept others
        var server = new RoomServerHost(new RoomHubOptions { TimeoutSeconds = 0.5 }, maxConnections: 2_000, maxPerSource: 16);
        server.Start();
        var watchdog = new Watchdog(server);
        var churn = new ConnectionChurn(server.Port);
        churn.Run(20, stop: () => watchdog.Stalled is not null);

        // a frozen server is left as it is: stopping it would wait on its locks for ever
        var stalled = watchdog.Stop();
        Assert.True(stalled is null, $"{stalled} after {churn.Asked} connections asked for");
        churn.Dispose();
        output.WriteLine($"{churn.Asked} connections asked for, {churn.Connected} connected, {churn.TimedOut} timed out, {churn.Refused} refused");
        try
        {
            Assert.True(churn.Connected > 2_000, $"{churn.Connected} connected");
            Assert.True(churn.TimedOut > 500, $"{churn.TimedOut} timed out");
            Assert.True(churn.Refused > 500, $"{churn.Refused} refused");
            // every seat comes back: only the watchdog is left once the abandoned links have timed out
            var settling = Stopwatch.StartNew();
            while (server.ConnectionCount > 0 && settling.Elapsed.TotalSeconds < 10)
            {
                Thread.Sleep(50);
            }
            Assert.Equal(0, server.ConnectionCount);
        }
        finally
        {
            server.Dispose();
        }
    }

    /// <summary>A rider in a room of its own who raises events to itself and asks for the statistics, on a thread of its own.</summary>
    private sealed class Watchdog
    {
        private readonly RoomServerHost _server;
        private readonly Thread _thread;
        private volatile bool _stopping;
        private volatile string? _stalled;

        public Watchdog(RoomServerHost server)
        {
            _server = server;
            _thread = new Thread(Watch) { IsBackground = true, Name = "watchdog" };
            _thread.Start();
        }

        public string? Stalled => _stalled;

        public string? Stop()
        {
            _stopping = true;
            _thread.Join();
            return _stalled;
        }

        private void Watch()
        {
            using var client = new RoomClient(new LiteNetTransport("127.0.0.1", _server.Port));
            var heard = Stopwatch.StartNew();
            client.Connected += () => client.JoinOrCreateRoom("watchdog");
            client.EventReceived += (_, _, _) => heard.Restart();
            client.Connect(RoomWorld.GameVersion);
            var raised = Stopwatch.StartNew();
            var counted = Stopwatch.StartNew();
            while (!_stopping && _stalled is null)
            {
                client.Service();
                if (client.InRoom && raised.Elapsed.TotalSeconds >= 0.15)
                {
                    raised.Restart();
                    client.RaiseEvent(1, null, ReceiverGroup.All);
                }
                if (heard.Elapsed.TotalSeconds > StallSeconds)
                {
                    _stalled = $"no event back for {heard.Elapsed.TotalSeconds:F1} s (connected {client.IsConnected})";
                }
                else if (counted.Elapsed.TotalSeconds >= 0.1)
                {
                    counted.Restart();
                    if (!Task.Run(() => _server.ConnectionCount).Wait(TimeSpan.FromSeconds(StallSeconds)))
                    {
                        _stalled = "the statistics did not answer";
                    }
                }
                Thread.Sleep(5);
            }
        }
    }
}
