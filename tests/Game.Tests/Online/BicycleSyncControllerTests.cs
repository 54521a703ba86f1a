/*
 * Checks how riders are kept in step between two members of a room: the local game in a
 * RaceFixture and a RoomPeer with id 20. The constructor brings both into the same room.
 * SpawnRemote then has the peer create a bicycle and, if asked, stream records built from the
 * fields, while Pump steps both sides until something has arrived. Tests steer the remote rider by
 * changing those fields and look at the bicycle that appears in the local scene.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Tests.Riding;
using PedalSprint.Game.UI;
using PedalSprint.Rooms.Client;

namespace PedalSprint.Game.Tests.Online;

public sealed class BicycleSyncControllerTests : IDisposable
{
    private readonly RaceFixture _race = new();
    /// <summary>
    /// A fresh name for each test keeps riders of other tests out of the room.
    /// </summary>
    private readonly string _room = "sync-" + Guid.NewGuid().ToString("N");
    private readonly RoomPeer _peer = new(20);
    private readonly BicycleCtrl _local;

    // what the peer's rider streams
    private readonly Vector3 _position = new(5f, 0f, 9f);
    private readonly Vector3 _rotation = new(0f, 45f, 0f);
    private readonly float _speed = 18f;
    private readonly float _distance = 120f;
    /// <summary>
    /// This and the finish time can change because tests alter them; the writer reads the fields
    /// anew for each record.
    /// </summary>
    private float _align = 2f;
    private float _finish = BicycleCtrl.NotFinished;

    public BicycleSyncControllerTests()
    {
        // The key matches the peer's id. With the user cached beforehand, its name is known when
        // the rider appears.
        UserBase.cachedUsers[20] = new UserInfo { id = 20, displayName = "Peer" };
        _local = _race.JoinAsLocalRider(_room);
        // Set before joining, so the jersey is already known when the peer's rider is created.
        _peer.Client.SetLocalPlayerProperty("jerseyId", 2);
        _peer.Client.JoinOrCreateRoom(_room);
        Pump(() => _peer.Client.InRoom);
    }

    public void Dispose()
    {
        _peer.Dispose();
        _race.Dispose();
    }

    [Fact]
    public void A_peer_rider_appears_with_its_user_and_jersey_and_goes_when_the_peer_leaves()
    {
        var remote = SpawnRemote(sendRecords: false);

        Assert.False(remote.isMine || remote.isNPC);
        Assert.Same(_race.Scene.BicycleContainer.transform, remote.transform.parent);
        Assert.Equal(("Peer", 2), (remote.userInfo!.displayName, remote.userInfo.jeseyId));
        Assert.Same(remote, _race.Scene.opponentPlayers[20]);

        _peer.Client.LeaveRoom();
        Pump(() => remote.IsDestroyed);
        // Only the rider of the peer that left may go.
        Assert.False(_local.IsDestroyed);
    }

    [Fact]
    public void A_rider_whose_user_has_not_arrived_is_shown_as_Rider()
    {
        // With the user out of the cache and the server path pointing at a port where no answer is
        // expected, only the id is known.
        UserBase.cachedUsers.Remove(20);
        __Config.SERVER_API_PATH = "http://127.0.0.1:1";
        var remote = SpawnRemote(sendRecords: false);
        Assert.Equal((20, "Rider"), (remote.userInfo!.id, remote.userInfo.displayName));
    }

    [Fact]
    public void A_long_frame_jumps_the_remote_rider_to_the_last_record_with_its_lane_clamped()
    {
        // Changed before the spawn so that the first record already carries it. The lane is
        // expected back as 5, the edge it is clamped to.
        _align = 7f;
        var remote = SpawnRemote();
        var sync = remote.GetComponent<BicycleSyncController>()!;
        Pump(() => sync.hasRecord);

        // At a tenth of the gap per hundredth of a second, one frame of 0.1 s closes the whole
        // gap.
        _race.Host.Step(0.1f);

        Assert.True(Vector3.Distance(_position, remote.transform.position) < 1e-4f);
        // The dot product of two unit quaternions is 1 when they are the same rotation with the
        // same sign.
        Assert.True(Quaternion.Dot(Engine.Core.MathUtil.FromEuler(_rotation), remote.transform.rotation) > 0.99999f);
        Assert.Equal((18f, 120f, 5f), (remote.speed, remote.distance, remote.currentAlignPosition));
    }

    [Fact]
    public void Short_frames_close_a_tenth_of_the_gap_per_hundredth_of_a_second_and_come_to_rest()
    {
        var remote = SpawnRemote();
        var sync = remote.GetComponent<BicycleSyncController>()!;
        Pump(() => sync.hasRecord);
        // Read once a record is there, right before the single short step, so the expected point
        // is a tenth of the way from here.
        var start = remote.transform.position;

        _race.Host.Step(0.01f);
        Assert.True(Vector3.Distance(Vector3.Lerp(start, _position, 0.1f), remote.transform.position) < 1e-4f);

        // 300 frames that each leave nine tenths of the gap shrink it to almost nothing (0.9 to
        // the power 300 is about 2e-14).
        _race.Host.Run(3f, 0.01f);
        var rest = remote.transform.position;
        _race.Host.Run(0.5f, 0.01f);
        // Exact equality: the rider has to stop completely and not go on creeping by tiny amounts.
        Assert.Equal(rest, remote.transform.position);
        Assert.True(Vector3.Distance(_position, rest) < 1e-3f);
    }

    [Fact]
    public void Before_its_first_record_a_remote_rider_stays_put_and_is_not_finished_by_the_start()
    {
        var remote = SpawnRemote(sendRecords: false);
        var placed = remote.transform.position;
        var finishes = 0;
        // Subscribed before the start, so a finish raised by the start itself would be counted.
        remote.OnFinishForLeaderboard += _ => finishes++;

        _race.StartRace();
        _race.Host.Run(1f);

        Assert.Equal(placed, remote.transform.position);
        Assert.Equal(BicycleCtrl.NotFinished, remote.finishTime);
        Assert.Equal(0, finishes);
    }

    [Fact]
    public void The_first_record_with_a_finish_time_finishes_the_remote_rider_once_after_the_start()
    {
        var remote = SpawnRemote();
        var finishes = new List<LeaderboardWindowCtrl.FinishInfo>();
        remote.OnFinishForLeaderboard += finishes.Add;
        _race.StartRace();
        Pump(() => remote.GetComponent<BicycleSyncController>()!.hasRecord);
        // Records flow and the race runs, but they still carry NotFinished, so no finish may be
        // raised yet.
        _race.Host.Run(0.5f);
        Assert.Empty(finishes);

        _finish = 42.5f;
        Pump(() => finishes.Count > 0);
        // The finish time stays in force during this second, and the event must not come again.
        _race.Host.Run(1f);

        var finish = Assert.Single(finishes);
        Assert.Equal(42.5f, finish.finishTime);
        Assert.Equal(20, finish.userInfo!.id);
    }

    [Fact]
    public void The_local_rider_streams_its_state_in_order()
    {
        // The values differ from one another, so two fields written in the wrong order would show
        // up.
        _local.speed = 21f;
        _local.distance = 300f;
        _local.initialAlignPosition = 1.5f;
        _local.SetAlignPosition(1.5f);
        _local.finishTime = 77f;
        _local.transform.position = new Vector3(1f, 0f, 2f);
        var seen = new List<float[]>();
        // Reads in the order SpawnRemote's writer uses: position, rotation, speed, distance, lane,
        // finish time. List elements are evaluated from left to right, so the four ReadFloat calls
        // take the last four in turn.
        _peer.Client.StateReceived += (_, stream) =>
        {
            var p = stream.ReadVector3();
            var r = stream.ReadVector3();
            seen.Add([p.X, p.Z, r.Y, stream.ReadFloat(), stream.ReadFloat(), stream.ReadFloat(), stream.ReadFloat()]);
        };
        _local._gameFinished = true;

        Pump(() => seen.Count > 0);

        // The 30 is the rider's heading, the one value here that the test does not set itself.
        Assert.Equal([1f, 2f, 30f, 21f, 300f, 1.5f, 77f], seen[0], new FloatTolerance(1e-3f));
    }

    private BicycleCtrl SpawnRemote(bool sendRecords = true)
    {
        var handle = _peer.Client.Instantiate("Bicycle");
        if (sendRecords)
        {
            // Attached before Pump first services the peer. It reads the fields each time it is
            // called, so a later change to _finish reaches the next record.
            handle.Writer = stream =>
            {
                stream.Write(_position);
                stream.Write(_rotation);
                stream.Write(_speed);
                stream.Write(_distance);
                stream.Write(_align);
                stream.Write(_finish);
            };
        }
        BicycleCtrl? remote = null;
        // The condition stores what it finds in remote. Pump asserts the condition at its end, so
        // remote is not null when it returns.
        Pump(() => (remote = FindRemote()) is not null);
        _race.Host.Step();
        return remote!;
    }

    private BicycleCtrl? FindRemote()
    {
        var riders = new List<BicycleCtrl>();
        _race.Scene.BicycleContainer.GetComponentsInChildren(riders);
        // A bicycle without a user is passed over, so the wait lasts until the rider has been
        // given one.
        return riders.FirstOrDefault(r => r != _local && r.userInfo is not null);
    }

    /// <summary>
    /// Both sides must advance in turn, since neither answers without being stepped. The condition
    /// is tested before each frame and once more at the end, so it has to bear being called
    /// repeatedly.
    /// </summary>
    private void Pump(Func<bool> until)
    {
        for (var i = 0; i < 300 && !until(); i++)
        {
            _race.Host.Step();
            _peer.Service(1f / 60f);
        }
        Assert.True(until(), "the room should have answered within 300 frames");
    }

    private sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and so need equal hash codes; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
