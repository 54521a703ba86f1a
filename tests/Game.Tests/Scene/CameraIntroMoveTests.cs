/*
 * Checks the camera's path before a race: it circles the start, settles behind the rider once
 * there is one, and hands over to the follow view when the race begins. Each test steps the
 * fixture's host at 30 frames a second and compares the camera's position and direction with the
 * intro's focus or the rider's camera points. The second test depends on its order, since each run
 * uses up a part of the intro's time.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;
using PedalSprint.Game.Tests.Riding;

namespace PedalSprint.Game.Tests.Scene;

public sealed class CameraIntroMoveTests : IDisposable
{
    private const float Dt = 1f / 30f;

    private readonly RaceFixture _race = new(withWorld: false);
    /// <summary>
    /// Initialisers run in the order written, so the fixture and its host exist before the camera
    /// is created.
    /// </summary>
    private readonly CameraController _camera = RaceWorld.CreateRaceCamera(null);
    private readonly CameraIntroMove _intro;

    public CameraIntroMoveTests() => _intro = _camera.GetComponent<CameraIntroMove>()!;

    public void Dispose() => _race.Dispose();

    [Fact]
    public void Without_a_rider_the_camera_circles_the_start_looking_at_it()
    {
        var seen = new List<Vector3>();
        for (var i = 0; i < 4; i++)
        {
            _race.Host.Run(2f, Dt);
            var at = _camera.transform.position;
            seen.Add(at);
            // Height is left out, so the 15 units are the radius of the circle on the ground.
            var flat = new Vector2(at.X - _intro.Focus.X, at.Z - _intro.Focus.Z);
            Assert.Equal(15f, flat.Length(), 0.01f);
            var towardsFocus = Vector3.Normalize(_intro.Focus + Vector3.UnitY - at);
            // A dot product above 0.999 means the view is within about 2.6 degrees of a point one
            // unit above the focus.
            Assert.True(Vector3.Dot(_camera.transform.forward, towardsFocus) > 0.999f, "the camera should look at the start");
        }
        // The first and last samples are 6 seconds apart; a camera standing still on the circle
        // would pass the checks above but not this one.
        Assert.True(Vector3.Distance(seen[0], seen[^1]) > 3f, "the camera should keep moving round");
    }

    [Fact]
    public void Once_the_rider_is_there_the_camera_settles_behind_it_and_the_start_takes_over_without_a_jump()
    {
        // The intro is already under way when the rider arrives, so the change has to start from a
        // moving camera.
        _race.Host.Run(1.5f, Dt);
        var rider = _race.AddNpc(new Vector3(3f, 0f, 4f), 2f);
        rider.transform.rotation = MathUtil.FromEuler(0f, RaceWorld.StartHeading, 0f);
        _camera.SetTarget(rider);

        // Halfway through the circling time the camera must still be more than 5 units from the
        // follow seat.
        _race.Host.Run(CameraIntroMove.CircleSeconds * 0.5f, Dt);
        Assert.True(Vector3.Distance(rider.CameraTargetPosition!.position, _camera.transform.position) > 5f, "the camera should still circle at first");

        // Covers the other half of the circling, the whole settling time and 0.2 seconds to spare
        // for frame rounding.
        _race.Host.Run(CameraIntroMove.CircleSeconds * 0.5f + CameraIntroMove.SettleSeconds + 0.2f, Dt);
        Assert.True(Vector3.Distance(rider.CameraTargetPosition.position, _camera.transform.position) < 1e-3f, "the intro should end at the follow seat");
        var lookAt = Vector3.Normalize(rider.CameraLookAtPoint!.position - _camera.transform.position);
        Assert.True(Vector3.Dot(_camera.transform.forward, lookAt) > 0.9999f, "and look where the follow view looks");

        // Taken when the camera already sits in the follow seat, so any movement in the single
        // frame after the start would be a visible jump.
        var before = _camera.transform.position;
        _race.StartRace();
        rider._gameFinished = true;
        _race.Host.Step(Dt);
        Assert.False(_intro.Playing);
        Assert.True(Vector3.Distance(before, _camera.transform.position) < 1e-3f, "the race start should not move the camera");
    }
}
