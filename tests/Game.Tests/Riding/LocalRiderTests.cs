/*
 * Follows the local rider from joining a room through riding the route to the finish and its
 * removal. Each test joins a room of its own through RaceFixture, sets the speed on the shared
 * input and lets the host step frames, then compares the rider with the input, the route, the
 * recorder or the camera. The race camera is made in the constructor, so it is there to be given
 * its target when the rider joins.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;

namespace PedalSprint.Game.Tests.Riding;

public sealed class LocalRiderTests : IDisposable
{
    private readonly RaceFixture _race = new();
    private readonly CameraController _camera;

    public LocalRiderTests() => _camera = RaceWorld.CreateRaceCamera(null);

    public void Dispose() => _race.Dispose();

    [Fact]
    public void Joining_a_room_creates_the_local_rider_at_the_start_turned_30_degrees()
    {
        // A leftover distance, so that the zero checked below shows that joining resets it.
        _race.Input.distance = 500f;
        var rider = _race.JoinAsLocalRider("local-" + Guid.NewGuid().ToString("N"));

        Assert.True(rider.isMine);
        Assert.Same(_race.Scene.BicycleContainer.transform, rider.transform.parent);
        Assert.Equal(Vector3.Zero, rider.transform.localPosition);
        Assert.Equal(30f, rider.transform.localEulerAngles.Y, 0.01f);
        Assert.Same(rider, _camera._target);
        Assert.Equal(0f, _race.Input.distance);
        Assert.Same(_race.Scene.userInfo, rider.userInfo);
        // no "jerseyId" property: jersey 0
        Assert.Equal(0, rider.userInfo!.jeseyId);
        Assert.True(rider.MeshContainerFemale!.IsDestroyed && rider.MeshContainerFemaleHijab!.IsDestroyed);
    }

    [Fact]
    public void At_36_kmh_the_rider_covers_10_metres_a_second_along_the_route()
    {
        var rider = _race.JoinAsLocalRider("local-" + Guid.NewGuid().ToString("N"));
        _race.StartRace();
        _race.Input.speed = 36f;
        // The rider's own speed is set along with the input's, so it covers the full 10 m in the
        // first second instead of losing some while gathering speed.
        rider.speed = 36f;

        _race.Host.Run(1f);

        Assert.Equal(10f, rider.transform.position.Length(), 0.05f);
        Assert.Equal(10f, rider.distance, 0.05f);
        Assert.Equal(rider.distance, _race.Input.distance);
        Assert.Equal(1f, rider.timer, 0.001f);
        Assert.Equal(36f, rider.maxSpeed);
        Assert.Equal(rider.distance / rider.timer * 3.6f, rider.avgSpeed, 0.01f);
        var heading = Vector3.Normalize(rider.transform.position);
        // The direction is taken halfway along the 10 m ridden; a dot product above 0.999 means
        // the two headings differ by less than about 2.6 degrees.
        Assert.True(Vector3.Dot(heading, _race.World!.route.path!.DirectionAt(5f)) > 0.999f, "the rider should follow the route");
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(5f)]
    public void The_test_finish_is_reached_a_short_ride_from_the_start_in_any_lane(float lane)
    {
        var rider = _race.JoinAsLocalRider("local-" + Guid.NewGuid().ToString("N"));
        rider.initialAlignPosition = lane;
        rider.SetAlignPosition(lane);
        // The recorder has to be there before the race starts in order to record it.
        var recorder = new GameObject("RideRecorder").AddComponent<RideRecorder>();
        _race.StartRace();
        _race.Input.speed = 36f;

        Assert.True(_race.Host.StepUntil(() => rider._gameFinished, maxFrames: 60 * 30), "the rider should finish within 30 seconds");
        // the ride ends where and when the race judged the finish, short of the gate by the reach
        var ride = recorder.lastRide!;
        // Compared exactly, with the ride's time narrowed to the rider's float: the recorder must
        // keep the very values the race judged, not those of a neighbouring frame.
        Assert.Equal((rider.distance, rider.finishTime), (ride.Distance, (float)ride.Time));
        Assert.InRange(ride.Distance, RaceWorld.TestFinishDistance - BicycleCtrl.FinishReach - 1f, RaceWorld.TestFinishDistance - BicycleCtrl.FinishReach);

        // the gate stands 150 m along the route and is reached within 5 m of it
        Assert.InRange(rider.finishTime, 14.4f, 15.05f);
        // The timer stops with the finish, and the extra second below shows that the rider stands
        // still from then on, though the input still says 36 km/h.
        Assert.Equal(rider.finishTime, rider.timer);
        var stopped = rider.transform.position;
        _race.Host.Run(1f);
        Assert.Equal(stopped, rider.transform.position);
    }

    [Fact]
    public void Re_initialising_the_room_client_removes_the_networked_bicycles()
    {
        var rider = _race.JoinAsLocalRider("local-" + Guid.NewGuid().ToString("N"));
        Socket.Init();
        _race.Host.Step();
        Assert.True(rider.IsDestroyed);
        // A handler left on the scene's event would go on being called for a destroyed rider. The
        // list is null when nobody listens, which counts as empty here.
        Assert.DoesNotContain(rider.OnGameEvent, _race.Scene.gameEventListener?.GetInvocationList().Cast<Action<GameEvent>>() ?? []);
    }
}
