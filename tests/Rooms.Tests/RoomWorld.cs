using System.Diagnostics;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Tests;

/// <summary>A room service and its clients over one kind of transport, stepped by the test.</summary>
public abstract class RoomWorld : IDisposable
{
    public const string GameVersion = "v1.0.0";

    private readonly Stopwatch _real = Stopwatch.StartNew();

    public List<TestClient> Clients { get; } = [];

    private double? _frozenAt;

    /// <summary>Seconds added to real time on the clients' clock, so tests can skip ahead.</summary>
    public double ClockOffset { get; set; }

    /// <summary>From now on the clients' clock moves only by <see cref="ClockOffset"/>, however slow the machine.</summary>
    public void FreezeClock() => _frozenAt = _real.Elapsed.TotalSeconds;

    public abstract int RoomCount { get; }

    public abstract string Name { get; }

    /// <summary>Shuts the service down under its clients.</summary>
    public abstract void StopServer();

    public TestClient Connect(string gameVersion = GameVersion, bool wait = true)
    {
        var transport = CreateTransport();
        var client = new TestClient(new RoomClient(transport, () => (_frozenAt ?? _real.Elapsed.TotalSeconds) + ClockOffset), transport);
        Clients.Add(client);
        client.Client.Connect(gameVersion);
        if (wait)
        {
            RunUntil(() => client.Client.IsConnected, "client should connect");
        }
        return client;
    }

    public TestClient Join(string room = "race", RoomOptions? options = null, Action<RoomClient>? beforeJoin = null)
    {
        var client = Connect();
        beforeJoin?.Invoke(client.Client);
        client.Client.JoinOrCreateRoom(room, options ?? new RoomOptions());
        RunUntil(() => client.Client.InRoom, "client should join the room");
        // every member has seen the newcomer once the join settles
        RunUntil(() => Clients.TrueForAll(c => !c.Alive || !c.Client.InRoom || c.Client.CurrentRoom!.Name != room
            || c.Client.CurrentRoom.Players.Count == client.Client.CurrentRoom!.Players.Count), "peers should see the newcomer");
        return client;
    }

    public List<TestClient> JoinAll(int count, string room = "race")
    {
        var joined = new List<TestClient>();
        for (var i = 0; i < count; i++)
        {
            joined.Add(Join(room));
        }
        return joined;
    }

    /// <summary>Services every live client until the condition holds; fails after the time limit.</summary>
    public void RunUntil(Func<bool> condition, string because, double seconds = 10)
    {
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            if (limit.Elapsed.TotalSeconds > seconds)
            {
                Assert.Fail($"{Name}: {because} (waited {seconds} s)");
            }
            ServiceAll();
            Thread.Sleep(1);
        }
    }

    /// <summary>Services every live client for a while, for checks that nothing more arrives.</summary>
    public void RunFor(double seconds)
    {
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed.TotalSeconds < seconds)
        {
            ServiceAll();
            Thread.Sleep(1);
        }
    }

    public void ServiceAll()
    {
        foreach (var client in Clients)
        {
            if (client.Alive)
            {
                client.Client.Service();
            }
        }
    }

    /// <summary>The client stops talking, as a crashed or frozen game would; the service must notice by itself.</summary>
    public virtual void Vanish(TestClient client) => client.Alive = false;

    public virtual void Dispose()
    {
        foreach (var client in Clients)
        {
            client.Client.Dispose();
        }
        GC.SuppressFinalize(this);
    }

    protected abstract IRoomTransport CreateTransport();
}
