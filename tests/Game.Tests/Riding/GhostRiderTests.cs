/*
 * Races the ghost of a ride and checks when it finishes, where it stops, whether it gives shelter
 * and in which lane it starts. The constructor points the recorder at a temporary folder, so a
 * race ridden here leaves a .fit file that can be read back and ridden again; the other tests
 * encode a ride in memory with TestRides and decode it with FitReader. In each test the local
 * rider joins before the ghost is added, because the ghost takes its lane from that rider.
 * JoinInLane and AddGhost then put both on the same lane, so their distances and times can be
 * compared.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Riding.Fit;
using PedalSprint.Game.Tests.Riding.Fit;

namespace PedalSprint.Game.Tests.Riding;

public sealed class GhostRiderTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private const float Lane = 2f;

    private readonly RaceFixture _race = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("ghost-rides-").FullName;

    public GhostRiderTests()
    {
        // The folder is static, so it is set before the recorder exists and cleared again in
        // Dispose; otherwise later tests would be pointed at a deleted folder.
        RideRecorder.Folder = _folder;
        new GameObject("RideRecorder").AddComponent<RideRecorder>();
    }

    public void Dispose()
    {
        RideRecorder.Folder = null;
        _race.Dispose();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void A_ghost_of_a_saved_race_finishes_in_the_rides_time_over_the_race_distance_within_one_frame()
    {
        // the first race: uneven speeds, saved to a file as any race is
        var rider = JoinInLane();
        _race.StartRace();
        float[] speeds = [30f, 30f, 30f, 45f, 45f, 20f, 38f];
        for (var second = 0; !rider._gameFinished && second < 60; second++)
        {
            // Each pass rides one second at the next speed of the seven, starting over after the
            // last, so the ghost has to follow changes of pace and not just an average. The bound
            // of 60 seconds ends the loop if the rider never finishes.
            _race.Input.speed = speeds[second % speeds.Length];
            _race.Host.Run(1f, Frame);
        }
        Assert.True(rider._gameFinished, "the first race should finish");
        var raceTime = rider.finishTime;
        var ride = SavedRide.Read(Assert.Single(Directory.GetFiles(_folder, "*.fit")));
        Assert.Null(ride.problem);

        // the second race: the rider stands at the start while the ghost rides the first race again
        _race.Scene.Init();
        // One frame lets the re-initialised scene settle before a new rider joins it.
        _race.Host.Step(Frame);
        JoinInLane();
        var ghost = AddGhost(ride);
        _race.StartRace();
        // With the rider at zero speed, the ghost can only reach the finish by its own records.
        _race.Input.speed = 0f;

        Assert.True(_race.Host.StepUntil(() => ghost._gameFinished, Frame, maxFrames: 60 * 60), "the ghost should finish");
        // the file keeps centimetres
        var rideTime = ride.TimeAt(MathF.Min(rider.distance, ride.distance))!.Value;
        Assert.InRange(ghost.finishTime, rideTime - Frame, rideTime + Frame);
        Assert.InRange(ghost.finishTime, raceTime - Frame, raceTime + Frame);
        Assert.Equal(NPCController.GhostPrefix + ride.startUtc.ToLocalTime().ToString("d MMM yyyy", System.Globalization.CultureInfo.InvariantCulture),
            ghost.userInfo!.displayName);
        Assert.Same(ghost, _race.Scene.opponentPlayers[ghost.userInfo.id]);
    }

    [Fact]
    public void A_ride_shorter_than_the_race_leaves_its_ghost_standing_at_its_last_record_unfinished()
    {
        // Five records at 0 to 4 seconds, 10 m apart (36 km/h is 10 m/s), so the ride ends after 4
        // seconds at 40 m.
        var ride = SavedRide.From("short.fit", FitReader.Read(TestRides.File(new DateTime(2026, 12, 25, 8, 30, 0, DateTimeKind.Utc),
            [.. Enumerable.Range(0, 5).Select(t => new RideSample(t, t * 10f, 36f, null, null))], 1f)));
        JoinInLane();
        var ghost = AddGhost(ride);
        _race.StartRace();

        // Eight seconds is well past the last record at 4; the two seconds after it show that the
        // ghost stays where it stopped.
        _race.Host.Run(8f, Frame);
        var stopped = ghost.transform.position;
        _race.Host.Run(2f, Frame);

        // its last record, and the frame ahead of its records every rider rides (36 km/h: 0.17 m)
        Assert.InRange(ghost.distance, 40f, 40f + 10f * Frame + 0.01f);
        Assert.Equal(0f, ghost.speed);
        Assert.Equal(stopped, ghost.transform.position);
        Assert.Equal(BicycleCtrl.NotFinished, ghost.finishTime);
    }

    [Fact]
    public void A_ghost_on_the_riders_wheel_gives_no_shelter_where_a_computer_rider_does()
    {
        new GameObject("DraftWatcher").AddComponent<DraftWatcher>();
        var ride = SavedRide.From("steady.fit", FitReader.Read(TestRides.File(DateTime.UtcNow,
            [.. Enumerable.Range(0, 60).Select(t => new RideSample(t, t * 10f, 36f, null, null))], 1f)));
        var rider = JoinInLane();
        var ghost = AddGhost(ride);
        _race.StartRace();
        _race.Npcs.AddNPCPlayers();
        _race.Host.Step(Frame);
        // The ghost is ruled out by reference, so the comparison is with a computer rider even if
        // the ghost counts as one.
        var npc = _race.Scene.opponentPlayers.Values.First(r => r.isNPC && r != ghost);
        // Gives the draft the local rider gets behind one chosen rider. All opponents, the chosen
        // one included, are first moved 50 m ahead and out of the lane, so the chosen one must be
        // placed after the loop. The step of zero length works out the draft anew without letting
        // time pass between placing and reading.
        float ShelterBehind(BicycleCtrl ahead)
        {
            foreach (var other in _race.Scene.opponentPlayers.Values)
            {
                (other.distance, other.currentAlignPosition) = (rider.distance + 50f, Lane + 3f);
            }
            (ahead.distance, ahead.currentAlignPosition) = (rider.distance + 0.5f, rider.currentAlignPosition);
            _race.Host.Step(0f);
            return _race.Input.draft;
        }

        Assert.Equal(0f, ShelterBehind(ghost));
        Assert.Equal(Draft.MaxReduction, ShelterBehind(npc), 0.001f);
    }

    /// <summary>
    /// From lane 2 the ghost goes 1.2 to the left, to 0.8. From lane -0.5 the same step would give
    /// -1.7, so it goes 1.2 to the right instead, to 0.7.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.8f)]
    [InlineData(-0.5f, 0.7f)]
    public void A_ghost_starts_beside_the_local_rider_on_the_left_unless_there_is_no_room(float riderLane, float ghostLane)
    {
        var rider = _race.JoinAsLocalRider("ghost-" + Guid.NewGuid().ToString("N"));
        rider.initialAlignPosition = riderLane;
        rider.SetAlignPosition(riderLane);
        _race.Npcs.AddGhost(SavedRide.From("r.fit", FitReader.Read(TestRides.File(DateTime.UtcNow, [new RideSample(0f, 0f, 0f, null, null)], 0f))));

        _race.Host.Step(0f);

        Assert.Equal(ghostLane, _race.Npcs.ghost!.currentAlignPosition, 0.001f);
    }

    /// <summary>
    /// Joins a room with a fresh name, so no two tests meet in one, and sets both the starting and
    /// the current lane to the shared one.
    /// </summary>
    private BicycleCtrl JoinInLane()
    {
        var rider = _race.JoinAsLocalRider("ghost-" + Guid.NewGuid().ToString("N"));
        rider.initialAlignPosition = Lane;
        rider.SetAlignPosition(Lane);
        return rider;
    }

    private BicycleCtrl AddGhost(SavedRide ride)
    {
        _race.Npcs.AddGhost(ride);
        var ghost = _race.Npcs.ghost!;
        // The ghost takes its place beside the rider during this step, so the lane is set only
        // afterwards; set earlier, it would be overwritten.
        _race.Host.Step(0f);
        ghost.initialAlignPosition = Lane;
        ghost.SetAlignPosition(Lane);
        return ghost;
    }
}
