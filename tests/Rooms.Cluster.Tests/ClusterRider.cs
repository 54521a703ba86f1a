using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Cluster.Tests;

/// <summary>A room client as the game holds one: told a node, it joins its room and follows redirects.</summary>
internal sealed class ClusterRider : IDisposable
{
    public ClusterRider(string room, int port)
    {
        Room = room;
        Client = new RoomClient(new LiteNetTransport("127.0.0.1", port, pumped: true))
        {
            NodeTransport = (host, nodePort) => new LiteNetTransport(host, nodePort, pumped: true),
        };
        Client.Log = line =>
        {
            lock (Lines)
            {
                Lines.Add(line);
            }
        };
        Client.Connected += () => Connects++;
        Client.Disconnected += _ => Disconnects++;
        Client.PlayerLeft += _ => PlayersLeft++;
        Client.JoinFailed += reason => Failures.Add(reason);
        Client.Connect("v1.0.0");
        Client.JoinOrCreateRoom(room);
    }

    public string Room { get; }

    public RoomClient Client { get; }

    public int Connects { get; private set; }

    public int Disconnects { get; private set; }

    public int PlayersLeft { get; private set; }

    public List<string> Failures { get; } = [];

    public List<string> Lines { get; } = [];

    public bool Seated(int players) => Client.CurrentRoom is { } room && room.Name == Room && room.Players.Count == players;

    public void Dispose() => Client.Dispose();
}
