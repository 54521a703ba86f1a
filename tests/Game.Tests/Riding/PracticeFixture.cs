/*
 * Brings the whole game to practice by way of its windows, and adds other riders as separate room
 * clients. The constructor loads the main scene, signs in and opens the race mode window; Ride
 * then picks a track and waits for the local marker, which puts the game in a room. Only after
 * that can AddRemote join a peer to the same room. Once there are peers, time should pass through
 * Step, which services them along with the game, whereas Pedal steps the game alone.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Tests.Flow;
using PedalSprint.Game.Tests.Online;
using PedalSprint.Game.UI;
using PedalSprint.Rooms.Client;

namespace PedalSprint.Game.Tests.Riding;

/// <summary>The main scene signed in as "Me", brought to practice through the windows; other riders are room peers.</summary>
internal sealed class PracticeFixture : IDisposable
{
    private readonly List<RoomPeer> _peers = new();

    public PracticeFixture(ISpeedSensor? sensor = null)
    {
        Game = new GameHarness(sensor);
        Game.LoadMain();
        Game.Scene.userInfo = new UserInfo { id = 7, displayName = "Me" };
        UIController.instance!.CloseAllWindows();
        UIController.instance.ShowRaceModeSelectionWindow();
        Game.Host.Step();
    }

    public GameHarness Game { get; }

    public SpeedSensorReceiver Input => SpeedSensorReceiver.instance!;

    public PracticeGameplayWindowCtrl Hud => PracticeGameplayWindowCtrl.instance ?? throw new InvalidOperationException("no practice HUD");

    /// <summary>
    /// Throws unless exactly one marker is the local one, so it is of use only after Ride.
    /// </summary>
    public PracticePlayerCtrl Local => Hud.riders.Single(r => r.isMine);

    /// <summary>Practice → the track at <paramref name="index"/>, until the local marker is on the track.</summary>
    public PracticeGameplayWindowCtrl Ride(int index)
    {
        Game.Click<RaceModeSelectionWindowCtrl>("PracticeButton");
        Game.Host.Step();
        Assert.True(Rows()[index].gameObject.GetComponent<Button>()!.Click(), "a track row should be clickable");
        // The marker appears some frames after the click, so the game is stepped for up to two
        // seconds until the HUD exists and lists it.
        Game.StepUntil(() => PracticeGameplayWindowCtrl.instance?.riders.Any(r => r.isMine) == true, 2f, "the local marker");
        return Hud;
    }

    public List<SelectTrackWindowListItemCtrl> Rows()
    {
        var rows = new List<SelectTrackWindowListItemCtrl>();
        Game.Open<SelectTrackWindowCtrl>().ContentList.GetComponentsInChildren(rows);
        return rows;
    }

    /// <summary>Rides at a steady speed for <paramref name="seconds"/> of game time.</summary>
    public void Pedal(float kmh, float seconds, float dt = 1f / 60f)
    {
        // Rounded, because a float quotient may fall just short of a whole number: 59.99 must give
        // 60 frames, not 59.
        var frames = (int)MathF.Round(seconds / dt);
        for (var i = 0; i < frames; i++)
        {
            // Written before every step, so the pace holds even if something else changes the
            // input in between.
            Input.speed = kmh;
            Game.Host.Step(dt);
        }
    }

    /// <summary>Another rider in the local rider's room, with a marker whose record the test writes.</summary>
    public RemoteRider AddRemote(int userId)
    {
        var peer = new RoomPeer(userId);
        _peers.Add(peer);
        // The name comes from the game's own client, so the game must already be in a room.
        var room = Socket.instance!.client!.CurrentRoom!.Name;
        peer.Client.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = 5, IsVisible = false });
        // The peer is not stepped by the host, so the condition itself services it on each check,
        // for up to 300 frames or 5 seconds.
        Game.Host.StepUntil(() =>
        {
            peer.Service(1f / 60f);
            return peer.Client.InRoom;
        }, 1f / 60f, 300);
        var rider = new RemoteRider(peer, peer.Client.Instantiate("PracticePlayer"));
        // Gives the new marker time to reach the game, with all peers serviced, before the test
        // uses it.
        Step(0.2f);
        return rider;
    }

    /// <summary>Steps the game and services every peer alongside.</summary>
    public void Step(float seconds, float dt = 1f / 60f)
    {
        for (var t = 0f; t < seconds; t += dt)
        {
            foreach (var peer in _peers)
            {
                peer.Service(dt);
            }
            Game.Host.Step(dt);
        }
    }

    public void Dispose()
    {
        foreach (var peer in _peers)
        {
            peer.Dispose();
        }
        Game.Dispose();
    }

    /// <summary>A peer's practice marker: what it sends is set field by field.</summary>
    internal sealed class RemoteRider
    {
        public RemoteRider(RoomPeer peer, NetworkedObject marker)
        {
            Peer = peer;
            // The writer reads the properties each time it runs, so a value a test sets goes out
            // with the next send. The order of the five writes is the format: the receiving marker
            // must read them in the same order.
            marker.Writer = stream =>
            {
                stream.Write(Progress);
                stream.Write(Name);
                stream.Write(Speed);
                stream.Write(Distance);
                stream.Write(Time);
            };
        }

        public RoomPeer Peer { get; }

        public float Progress { get; set; }

        public string? Name { get; set; }

        public float Speed { get; set; }

        public float Distance { get; set; }

        public float Time { get; set; }

        public void Leave() => Peer.Client.LeaveRoom();
    }
}
