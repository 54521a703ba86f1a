using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.Riding;

/// <summary>
/// A practice track: a closed chain of Bezier curves through the points set with the scene, drawn as a flat map
/// in the practice HUD. It places riders' markers along the curve and joins the track's shared room.
/// </summary>
#pragma warning disable IDE1006, CA1707 // names shared with the rest of the game and the room protocol
public sealed class TrackCtrl : Behaviour
{
    // set with the scene
    public string SOCKET_ROOM_ID_PREFIX = "";
    public Transform WaypointsContainer = null!;

    /// <summary>Canvas units per metre of the drawn map.</summary>
    public float MapScale = 1f;

    /// <summary>The point of the track, in metres, drawn at the middle of the map.</summary>
    public Vector2 MapCenter;

    public Vector3[] Waypoints = [];
    public BezierPath path = new([]);
    public int trackIndex;

    /// <summary>Reads the curve's points, builds the path and joins the track's room.</summary>
    public void Init(int trackIndex)
    {
        this.trackIndex = trackIndex;
        Waypoints = new Vector3[WaypointsContainer.childCount];
        for (var i = 0; i < Waypoints.Length; i++)
        {
            Waypoints[i] = WaypointsContainer.GetChild(i).position;
        }
        path = new BezierPath(Waypoints);
        JoinRoom();
    }

    /// <summary>Joins (or creates) the track's room; the room client then creates the local rider's marker.</summary>
    public void JoinRoom() => Socket.JoinRoom(SOCKET_ROOM_ID_PREFIX, OnJoinedRoom, overflow: true);

    /// <summary>
    /// Puts <paramref name="player"/> at <paramref name="progress"/> along the track, turned in the map's plane by
    /// the pitch the facing step gave it.
    /// </summary>
    public void Place(Transform player, float progress)
    {
        path.PlaceAtRatio(player, progress);
        var facing = player.forward;
        var pitch = MathF.Asin(Math.Clamp(-facing.Y / facing.Length(), -1f, 1f)) * (180f / MathF.PI);
        player.rotation = MathUtil.FromEuler(0f, 0f, MathUtil.Wrap360(pitch));
    }

    public Vector3 GetProgressPosition(float progress) => path.GetPointAtRatio(progress);

    /// <summary>Where a track point (metres) is drawn, in canvas units from the map's middle, y down.</summary>
    public Vector2 ToMap(Vector3 point) => new((point.X - MapCenter.X) * MapScale, -(point.Y - MapCenter.Y) * MapScale);

    private static void OnJoinedRoom()
    {
    }
}
#pragma warning restore IDE1006, CA1707
