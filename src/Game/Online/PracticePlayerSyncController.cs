using PedalSprint.Engine.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Rooms.Client;

namespace PedalSprint.Game.Online;

/// <summary>
/// The practice rider's state stream: the owner writes progress, name, speed, distance and time; every other
/// peer copies the last record onto its copy of the marker and places it.
/// </summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class PracticePlayerSyncController : Behaviour, IStreamObserver
{
    public PracticePlayerCtrl? PracticePlayer;

    public float _receivedProgress;
    public string? _receivedName;
    public float _receivedSpeed;
    public float _receivedDistance;
    public float _receivedTime;

    /// <summary>False until the first record arrives; the copy stays at the start until then.</summary>
    public bool hasRecord { get; private set; }

    public void OnSerializeView(RoomStream stream)
    {
        if (PracticePlayer is not { } rider)
        {
            return;
        }
        if (stream.IsWriting)
        {
            stream.Write(rider.progress);
            stream.Write(rider.userName);
            stream.Write(rider.speed);
            stream.Write(rider.distance);
            stream.Write(rider.time);
            return;
        }
        // read into locals first so a short record changes nothing
        var progress = stream.ReadFloat();
        var name = stream.ReadString();
        var speed = stream.ReadFloat();
        var distance = stream.ReadFloat();
        var time = stream.ReadFloat();
        // a peer's broken number must not reach the map or the list
        _receivedProgress = float.IsFinite(progress) ? Math.Clamp(progress, 0f, 1f) : 0f;
        _receivedName = name;
        _receivedSpeed = Finite(speed);
        _receivedDistance = Finite(distance);
        _receivedTime = Finite(time);
        hasRecord = true;
    }

    /// <summary>Copies the last record onto the remote marker and places it; no smoothing.</summary>
    public void UpdateNetworkValues()
    {
        if (PracticePlayer is not { } rider || !hasRecord)
        {
            return;
        }
        rider.progress = _receivedProgress;
        rider.userName = _receivedName;
        rider.speed = _receivedSpeed;
        rider.distance = _receivedDistance;
        rider.time = _receivedTime;
        rider.UpdatePlayerPosition();
    }

    protected override void Awake() => PracticePlayer ??= GetComponent<PracticePlayerCtrl>();

    protected override void Update()
    {
        if (PracticePlayer is { isMine: false })
        {
            UpdateNetworkValues();
        }
    }

    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;
}
#pragma warning restore IDE1006
