/*
 * Checks where the race camera stands and looks before the start, in each view and during short
 * frames. Every test shares one camera that targets one motionless rider turned by 90 degrees.
 * StartFollowing starts the race, which hands the camera from its intro to the follow code, and a
 * single host step then moves it. Expected places are worked out from the rider's own seat and
 * look points.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;

namespace PedalSprint.Game.Tests.Riding;

public sealed class CameraControllerTests : IDisposable
{
    private readonly RaceFixture _race = new(withWorld: false);
    private readonly CameraController _camera;
    private readonly BicycleCtrl _rider;

    public CameraControllerTests()
    {
        _camera = RaceWorld.CreateRaceCamera(null);
        // Three different offsets, so that a mix-up of axes shows in the side view's expected
        // values.
        _camera.x = 2f;
        _camera.y = 1f;
        _camera.z = 0.5f;
        _rider = _race.AddNpc(new Vector3(10f, 0f, 20f), 0f);
        // Turns the seat's axes away from the world's, so offsets applied along world axes would
        // miss the expected place.
        _rider.transform.rotation = MathUtil.FromEuler(0f, 90f, 0f);
        _camera.SetTarget(_rider);
    }

    public void Dispose() => _race.Dispose();

    // the race starts for the camera; the rider itself is held still so the seat does not move under the test
    private void StartFollowing()
    {
        _race.StartRace();
        _rider._gameFinished = true;
    }

    [Fact]
    public void Before_the_start_the_code_leaves_the_camera_to_its_intro()
    {
        _race.Host.Run(1f);
        // still circling: the follow code has not put it at the rider's seat
        Assert.True(Vector3.Distance(_rider.CameraTargetPosition!.position, _camera.transform.position) > 5f, "the intro should hold the camera before the start");
        Assert.True(_camera.GetComponent<CameraIntroMove>()!.Playing);
        Assert.True(_camera.CameraAnimator!.enabled);

        _race.StartRace();
        // The animator has to let go when following begins, or both would set the camera's
        // position.
        Assert.False(_camera.CameraAnimator.enabled);
        Assert.True(_camera._followTarget);
    }

    [Theory]
    [InlineData(0, 0f, 0f, 0f, 0f)]
    // side: x ahead, y to the left, looking z higher
    [InlineData(2, 2f, -1f, 0f, 0.5f)]
    [InlineData(3, 0f, 0f, 0f, 0f)]
    public void Each_view_sits_and_looks_where_it_should(int changes, float ahead, float right, float up, float lookUp)
    {
        StartFollowing();
        // Two changes reach the side view and three wrap round to the first. One change gives the
        // first-person view, which has its own test.
        for (var i = 0; i < changes; i++)
        {
            _camera.ChangeView();
        }
        // Long enough for the camera to arrive in one step; a step of 0.004 s covers only part of
        // the way.
        _race.Host.Step(0.02f);

        var seat = _rider.CameraTargetPosition!;
        // A negative "right" moves to the rider's left, and height is added along the world's up
        // axis.
        var expected = seat.position + seat.forward * ahead + seat.right * right + Vector3.UnitY * up;
        Assert.True(Vector3.Distance(expected, _camera.transform.position) < 1e-3f, $"camera at {_camera.transform.position}, expected {expected}");
        var look = _rider.CameraLookAtPoint!.position + Vector3.UnitY * lookUp;
        var toLook = Vector3.Normalize(look - _camera.transform.position);
        // 0.9999 allows an error of about 0.8 degrees.
        Assert.True(Vector3.Dot(toLook, _camera.transform.forward) > 0.9999f, "the camera should look at the look point");
        Assert.Equal((CameraController.View)(changes % 3), _camera._currentView);
    }

    [Fact]
    public void First_person_looks_down_the_road_from_above_the_hands()
    {
        StartFollowing();
        _camera.ChangeView();
        _race.Host.Step(0.02f);

        var seat = _rider.CameraTargetPosition!;
        var eye = _camera.transform.position;
        var ground = _rider.CameraLookAtPoint!.position.Y;
        Assert.InRange(eye.Y - ground, 1.6f, 1.8f);
        var forward = _camera.transform.forward;
        // The road direction is flattened first. 0.99 allows about 8 degrees, which leaves room
        // for the downward tilt checked next.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(seat.forward.X, 0f, seat.forward.Z)), forward) > 0.99f, "the eye should look along the road");
        // the horizon sits just above the middle of the picture, clear of the value bar, so riders ahead are seen
        var down = MathF.Asin(-forward.Y) * 180f / MathF.PI;
        // A unit forward vector with Y = -0.1 looks down by about 5.7 degrees.
        Assert.InRange(down, 3f, 8f);
    }

    [Fact]
    public void Short_frames_glide_towards_the_seat()
    {
        StartFollowing();
        var start = _camera.transform.position;
        _race.Host.Step(0.004f);
        var target = _rider.CameraTargetPosition!.position;
        // A step of 0.004 s covers 0.4 of the way, so 10 m from the seat the camera moves 4 m. The
        // seat can be read after the step because the rider is held still.
        Assert.Equal(Vector3.Lerp(start, target, 0.4f), _camera.transform.position);
    }
}
