using PedalSprint.Engine.Core;
using PedalSprint.Game.Online;
using PedalSprint.Rooms.Client;

namespace PedalSprint.App.Tour;

/// <summary>
/// A second rider for the tour's practice: its own room client on the game's room service, riding the track's
/// room with a marker that laps at a steady pace.
/// </summary>
public sealed class TourRider : Behaviour
{
    /// <summary>Seconds the tour's rider takes for a round.</summary>
    public const float RoundSeconds = 40f;

    private const float Kmh = 22f;

    private RoomClient? _client;
    private string _room = "";
    private float _time;
    private float _progress = 0.35f;
    private bool _joined;

    /// <summary>Connects and joins <paramref name="room"/> once the service answers.</summary>
    public void Ride(string room)
    {
        _room = room;
        _client = new RoomClient(RoomConnection.CreateTransport(), () => Time.unscaledTime);
        _client.SetLocalPlayerProperty("userId", 5);
        _client.Connected += () => _client.JoinOrCreateRoom(_room, new RoomOptions { MaxPlayers = 5, IsVisible = false });
        _client.JoinedRoom += OnJoined;
        _client.Connect(Socket.GameVersion);
    }

    protected override void Update()
    {
        if (_client is null)
        {
            return;
        }
        if (_joined)
        {
            _time += Time.deltaTime;
            _progress = (_progress + Time.deltaTime / RoundSeconds) % 1f;
        }
        _client.Service();
    }

    protected override void OnDestroy() => _client?.Dispose();

    private void OnJoined()
    {
        _joined = true;
        var marker = _client!.Instantiate("PracticePlayer");
        marker.Writer = stream =>
        {
            stream.Write(_progress);
            stream.Write("Sam");
            stream.Write(Kmh);
            stream.Write(_progress * 250f);
            stream.Write(_time);
        };
    }
}
