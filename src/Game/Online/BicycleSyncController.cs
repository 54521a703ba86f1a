using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Rooms.Client;

namespace PedalSprint.Game.Online;

/// <summary>
/// The race rider's state stream: the owner writes position, orientation, speed, distance, lane and finish time;
/// every other peer glides its copy of the rider towards the last record it received.
/// </summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class BicycleSyncController : Behaviour, IStreamObserver
{
    public BicycleCtrl? BicycleController;

    public Vector3 _networkPosition;
    public Vector3 _networkRotation;
    public float _networkSpeed;
    public float _networkDistance;
    public float _networkAlignPosition;
    public float _networkFinishTime = BicycleCtrl.NotFinished;

    /// <summary>
    /// False until the first record arrives: before it the received values are zeros, and a finish time of 0
    /// would finish the rider.
    /// </summary>
    public bool hasRecord { get; private set; }

    public void OnSerializeView(RoomStream stream)
    {
        if (BicycleController is not { } rider)
        {
            return;
        }
        if (stream.IsWriting)
        {
            stream.Write(transform.position);
            stream.Write(transform.eulerAngles);
            stream.Write(rider.speed);
            stream.Write(rider.distance);
            stream.Write(rider.currentAlignPosition);
            stream.Write(rider.finishTime);
            return;
        }
        // read into locals first so a short record changes nothing
        var position = stream.ReadVector3();
        var rotation = stream.ReadVector3();
        var speed = stream.ReadFloat();
        var distance = stream.ReadFloat();
        var align = stream.ReadFloat();
        var finish = stream.ReadFloat();
        _networkPosition = position;
        _networkRotation = rotation;
        _networkSpeed = speed;
        _networkDistance = distance;
        _networkAlignPosition = align;
        _networkFinishTime = finish;
        hasRecord = true;
    }

    /// <summary>Moves the remote copy a step towards the last received state (10 × frame time of the gap).</summary>
    public void UpdateNetworkValues()
    {
        if (BicycleController is not { } rider || !hasRecord)
        {
            return;
        }
        var t = MathUtil.Clamp01(10f * Time.deltaTime);
        transform.position = Vector3.Lerp(transform.position, _networkPosition, t);
        transform.rotation = MathUtil.Nlerp(transform.rotation, MathUtil.FromEuler(_networkRotation), t);
        rider.speed = MathUtil.Lerp(rider.speed, _networkSpeed, t);
        rider.distance = _networkDistance;
        rider.SetAlignPosition(MathUtil.Lerp(rider.currentAlignPosition, _networkAlignPosition, t));
        rider.finishTime = _networkFinishTime;
    }

    protected override void Awake()
    {
        BicycleController ??= GetComponent<BicycleCtrl>();
        _networkPosition = transform.position;
        _networkRotation = transform.eulerAngles;
    }

    protected override void Update()
    {
        if (BicycleController is { isMine: false, isNPC: false })
        {
            UpdateNetworkValues();
        }
    }
}
#pragma warning restore IDE1006
