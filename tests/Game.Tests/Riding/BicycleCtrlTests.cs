/*
 * Checks BicycleCtrl on riders made by RaceFixture without the race world: lane pushing and
 * drifting, computer speed, finishing, and the model chosen from the user record. The tests place
 * riders, call StartRace where the clock and speed matter, then run frames of a set length and
 * read the rider's fields. Lane behaviour is tested without starting the race because it works
 * before the start as well. Expected values come from rates per second, with tolerances for the
 * frame steps.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Tests.Riding;

public sealed class BicycleCtrlTests : IDisposable
{
    private readonly RaceFixture _race = new(withWorld: false);

    public void Dispose() => _race.Dispose();

    [Theory]
    // equal lanes: a difference of 0 pushes both riders up, together, until the top clamp
    [InlineData(2.0f, 2.0f, 10f, 5.0f, 5.0f)]
    // a rider near the top pushed from below stops at 5
    [InlineData(4.8f, 4.6f, 10f, 5.0f, 5.0f)]
    // a rider near the bottom pushed from above stops at -1
    [InlineData(-0.8f, -0.5f, 10f, -1.0f, 5.0f)]
    public void Riders_close_together_push_each_other_apart_within_the_clamps(float lane, float otherLane, float seconds, float expected, float expectedOther)
    {
        var rider = _race.AddNpc(Vector3.Zero, lane, 888);
        var other = _race.AddNpc(Vector3.Zero, otherLane, 889);

        _race.Host.Run(seconds, 0.05f);

        Assert.Equal(expected, rider.currentAlignPosition, 0.001f);
        // The second rider's final lane is compared only in the case where both start level and
        // rise together.
        if (lane == otherLane)
        {
            Assert.Equal(expectedOther, other.currentAlignPosition, 0.001f);
        }
    }

    [Fact]
    public void Equal_lanes_move_up_at_one_unit_a_second_at_the_same_rate()
    {
        var rider = _race.AddNpc(Vector3.Zero, 1f, 888);
        var other = _race.AddNpc(Vector3.Zero, 1f, 889);
        _race.Host.Run(0.5f, 0.05f);
        Assert.Equal(rider.currentAlignPosition, other.currentAlignPosition);
        // At one unit a second, half a second leads from 1 to 1.5. The lower bound leaves room for
        // two frames of 0.05 s without movement.
        Assert.InRange(rider.currentAlignPosition, 1.4f, 1.5f);
    }

    /// <summary>
    /// The gap to the home lane is 3 - 1 = 2. Closing a tenth of it per second takes off 1 - e^-0.1
    /// = 0.0952 of the gap in one second, so the lane ends near 2.81; the tolerance covers the 0.1
    /// s steps.
    /// </summary>
    [Theory]
    // alone: home at a tenth of the gap per second
    [InlineData(10f, 3.0f - 2f * 0.0952f)]
    // a neighbour beyond pushing range but within the crowd radius holds the lane
    [InlineData(4.0f, 3.0f)]
    public void A_rider_drifts_home_only_with_nobody_near(float otherZ, float expected)
    {
        var rider = _race.AddNpc(Vector3.Zero, 3f, 888);
        rider.initialAlignPosition = 1f;
        // lanes are 0.95 apart sideways: beyond 0.35 + 0.5, within 0.55 + 0.5
        var other = _race.AddNpc(new Vector3(0f, 0f, otherZ), 2.05f, 889);
        // With 10 the neighbour rides ten units ahead, out of reach. Otherwise it is put level
        // with the rider, so that just the sideways gap of 3 - 2.05 = 0.95 counts.
        other.transform.position = new Vector3(0f, 0f, otherZ == 10f ? 10f : 0f);

        _race.Host.Run(1f, 0.1f);

        Assert.Equal(expected, rider.currentAlignPosition, 0.01f);
    }

    [Fact]
    public void Lane_moves_the_model_and_everything_that_follows_it()
    {
        var rider = _race.AddNpc(Vector3.Zero, 0f);
        rider.SetAlignPosition(7f);

        // 7 is clamped to 5, and the parts below must use the clamped lane as their x while
        // keeping their own height and depth.
        Assert.Equal(5f, rider.currentAlignPosition);
        Assert.Equal(new Vector3(5f, 0f, 0f), rider.MeshContainer!.localPosition);
        Assert.Equal(new Vector3(5f, 0.056f, 0f), rider.Shadow!.localPosition);
        Assert.Equal(new Vector3(5f, 0.8f, 0f), rider.Collider!.center);
        Assert.Equal(5f, rider.CameraTargetPosition!.localPosition.X);
        Assert.Equal(new Vector3(5f, 0f, 3f), rider.CameraLookAtPoint!.localPosition);
    }

    [Fact]
    public void Before_the_start_the_clock_stands_and_nobody_moves()
    {
        var rider = _race.AddNpc(Vector3.Zero, 2f, 888);
        _race.AddNpc(Vector3.Zero, 2.1f, 889);
        _race.Host.Run(2f);

        Assert.Equal(0f, rider.timer);
        Assert.Equal(0f, rider.speed);
        Assert.Equal(Vector3.Zero, rider.transform.position);
        // Pushing apart does not wait for the start: lanes 2 and 2.1 are close enough to move the
        // rider although its speed stays 0.
        Assert.NotEqual(2f, rider.currentAlignPosition);
    }

    [Fact]
    public void Computer_riders_aim_at_a_target_that_falls_over_half_an_hour_and_never_pass_the_maximum()
    {
        var rider = _race.AddNpc(Vector3.Zero, 0f);
        // Computer riders use their average speed when the scene has a local rider; without one
        // they follow the slow climb tested further down.
        _race.Scene.player = rider;
        rider._npcAvgSpeed = 22f;
        rider._npcSpeedFactor = 3.9f;
        _race.StartRace();

        _race.Host.Run(60f, 0.1f);
        // The target falls in a straight line to nothing over 1800 s, so after 60 s it is 22 * (1
        // - 60 / 1800) = 21.3, inside this range.
        Assert.InRange(rider.speed, 20.5f, 22.5f);

        // Lowering the maximum below the current speed must bring the rider down to it, not just
        // stop further gain.
        __Config.NPC_SPEED_MAX = 15f;
        _race.Host.Run(30f, 0.1f);
        Assert.InRange(rider.speed, 0f, 15f);

        // after 900 s of racing the target is 11: the rider climbs to it, then wanders about it
        __Config.NPC_SPEED_MAX = 25f;
        rider.timer = 900f;
        rider.speed = 0f;
        _race.Host.Run(30f, 0.1f);
        // During these 30 s the target sinks from 11 to about 10.6, and the range adds room for
        // the wandering around it.
        Assert.InRange(rider.speed, 10.4f, 12f);
    }

    [Fact]
    public void Without_a_local_rider_computer_riders_creep_up_to_10()
    {
        var rider = _race.AddNpc(Vector3.Zero, 0f);
        _race.StartRace();
        _race.Host.Run(4f, 0.1f);
        // 2 after four seconds is a gain of 0.5 a second, so 10 is reached after 20 s. The next 30
        // s show that the speed stops there exactly.
        Assert.Equal(2f, rider.speed, 0.01f);
        _race.Host.Run(30f, 0.1f);
        Assert.Equal(10f, rider.speed);
    }

    [Fact]
    public void A_rider_reaching_the_finishing_point_finishes_once_in_the_next_frame()
    {
        var gate = new GameObject("FinishingPoint");
        gate.transform.position = new Vector3(0f, 0f, 20f);
        gate.AddComponent<Engine.Collision.BoxCollider>().size = new Vector3(12f, 3f, 1f);
        var rider = _race.AddNpc(Vector3.Zero, 0f);
        var finishes = new List<LeaderboardWindowCtrl.FinishInfo>();
        rider.OnFinishForLeaderboard += finishes.Add;
        rider.ReferencePoint!.position = new Vector3(0f, 0f, 100f);
        _race.StartRace();

        var frames = 0;
        // The frame limit stops the loop after 500 s of race time if the finish is never detected,
        // and the checks below then fail instead of hanging.
        while (rider.finishTime == BicycleCtrl.NotFinished && frames++ < 10_000)
        {
            _race.Host.Step(0.05f);
            // Moves the reference point along, 100 ahead of the rider, so that the rider does not
            // catch up with it before the gate.
            rider.ReferencePoint!.position = rider.transform.position + new Vector3(0f, 0f, 100f);
        }
        var detectedAt = rider.timer;
        Assert.Equal(detectedAt, rider.finishTime);
        // The finish time is set in the frame that detects the gate, but the event is not raised
        // until the following one.
        Assert.Empty(finishes);
        Assert.InRange(20f - rider.MeshContainer!.position.Z, 0f, 5.5f);

        _race.Host.Run(2f, 0.05f);

        var finish = Assert.Single(finishes);
        Assert.Equal(detectedAt, finish.finishTime);
        Assert.Same(rider.userInfo, finish.userInfo);
        Assert.Equal(detectedAt, rider.finishTime);
        // The clock has stopped at the finish, although two more seconds have been run.
        Assert.Equal(detectedAt, rider.timer);
    }

    /// <summary>
    /// Jersey 0 falls back to Male3 for both genders. For a female rider, jersey 3 selects the
    /// hijab model instead of a texture for the standard one.
    /// </summary>
    [Theory]
    [InlineData(UserInfo.Gender.MALE, 0, "MeshContainerMale", "Male3")]
    [InlineData(UserInfo.Gender.MALE, 4, "MeshContainerMale", "Male4")]
    [InlineData(UserInfo.Gender.FEMALE, 0, "MeshContainerFemale", "Male3")]
    [InlineData(UserInfo.Gender.FEMALE, 2, "MeshContainerFemale", "FemaleGreen")]
    // the hijab model keeps the kit it was made with
    [InlineData(UserInfo.Gender.FEMALE, 3, "MeshContainerFemaleHijab", "FemaleBlue")]
    public void The_record_picks_the_model_and_jersey(UserInfo.Gender gender, int jersey, string model, string? texture)
    {
        var rider = RaceTemplates.BicycleNPC.Instantiate<BicycleCtrl>();
        // Taken before SetUserInfo so that the last material check can tell a kept material from a
        // replaced one.
        var hijabKit = rider.MeshRendererFemaleHijab!.material;
        rider.SetUserInfo(new UserInfo { id = 888, gender = gender, jeseyId = jersey, displayName = "Computer Player 1" }, true);
        _race.Host.Step();

        Assert.Equal(model, rider.MeshContainer!.gameObject.name);
        Assert.True(rider.MeshContainer.gameObject.activeSelf);
        // After the step, the two models that were not chosen must count as destroyed, not merely
        // hidden.
        var kept = new[] { rider.MeshContainerMale, rider.MeshContainerFemale, rider.MeshContainerFemaleHijab }.Where(m => !m!.IsDestroyed);
        Assert.Single(kept);
        Assert.Same(rider.MeshContainer.gameObject.GetComponent<Engine.Animation.Animator>(), rider.Animator);
        Assert.Equal(texture, (rider.MeshRenderer!.material?.mainTexture as Engine.Rendering.Texture2D)?.name);
        Assert.Equal(model == "MeshContainerFemaleHijab", ReferenceEquals(hijabKit, rider.MeshRenderer.material));
        Assert.Equal("Computer Player 1", rider._playerInfoPanel!.UserName.text);
    }
}
