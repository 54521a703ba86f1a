/*
 * Turns a RoomClient's callbacks into lists that tests can assert on. The handlers are attached in
 * the constructor, so a client has to be wrapped before it connects if nothing is to be missed.
 * Streamed state is not recorded; tests subscribe to StateReceived themselves because only they
 * know the record's layout.
 */
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Tests;

/// <summary>A room client that records every callback it gets, in order.</summary>
public sealed class TestClient
{
    public TestClient(RoomClient client, IRoomTransport transport)
    {
        Client = client;
        Transport = transport;
        client.Connected += () => Trace.Add("connected");
        client.Disconnected += reason => Trace.Add($"disconnected {reason}");
        client.JoinedLobby += () => Trace.Add("lobby");
        client.JoinedRoom += () => Trace.Add($"joined {client.CurrentRoom!.Name} as {client.LocalPlayer.ActorNumber}");
        client.JoinFailed += reason =>
        {
            JoinFailures.Add(reason);
            Trace.Add($"join failed {reason}");
        };
        client.PlayerEntered += p => Trace.Add($"entered {p.ActorNumber}");
        client.PlayerLeft += p => Trace.Add($"left {p.ActorNumber}");
        client.MasterChanged += p => Trace.Add($"master {p.ActorNumber}");
        // Raised events go to their own list, so they never appear in Trace.
        client.EventReceived += (code, payload, sender) => Events.Add((code, payload, sender));
        // The value is read while the callback runs, so the client must have stored it before
        // raising this.
        client.PlayerPropertiesChanged += (p, key) => Trace.Add($"player {p.ActorNumber} {key}={p.Properties[key]}");
        client.RoomPropertiesChanged += key => Trace.Add($"room {key}={client.CurrentRoom!.Properties[key]}");
        client.ObjectCreated += obj =>
        {
            Objects[obj.ViewId] = obj;
            Trace.Add($"created {obj.ViewId}");
        };
        client.ObjectRemoved += obj =>
        {
            Objects.Remove(obj.ViewId);
            Trace.Add($"removed {obj.ViewId}");
        };
    }

    public RoomClient Client { get; }

    public IRoomTransport Transport { get; }

    /// <summary>False once the test stops servicing it, as if its process froze or died.</summary>
    public bool Alive { get; set; } = true;

    public List<string> Trace { get; } = [];

    public List<string> JoinFailures { get; } = [];

    public List<(byte Code, string? Payload, int Sender)> Events { get; } = [];

    /// <summary>
    /// Holds live objects only, since a removal deletes the entry; Trace keeps the history of both.
    /// </summary>
    public Dictionary<int, NetworkedObject> Objects { get; } = [];

    public int Actor => Client.LocalPlayer.ActorNumber;
}
