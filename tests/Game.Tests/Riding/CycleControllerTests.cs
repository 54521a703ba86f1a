/*
 * Checks CycleController, which rolls an object forward by the scene's acceleration, tilts it, and
 * brings it back to its start once it is deeper than 23. The tests set the acceleration and
 * position, run frames and read the transform together with the resetting flag.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.Tests.Riding;

public sealed class CycleControllerTests : IDisposable
{
    private readonly RaceFixture _race = new(withWorld: false);

    public void Dispose() => _race.Dispose();

    [Fact]
    public void It_rolls_forward_rocks_and_goes_back_to_its_start_past_depth_23()
    {
        _race.Scene.acceleration = 100f;
        var cycle = new GameObject("Cycle").AddComponent<CycleController>();
        cycle.transform.position = new Vector3(3f, 0f, 0f);
        // The object is moved after the component was added, so the start it returns to has to be
        // set to match.
        cycle._startPosition = cycle.transform.position;

        _race.Host.Run(10f / 60f);
        // Ten frames cover 5 units, so 0.5 a frame: depth 23 is passed after about 47 frames,
        // within the limit of 100 below.
        Assert.Equal(5f, cycle.transform.localPosition.Z, 0.001f);
        Assert.NotEqual(0f, cycle.transform.eulerAngles.X);

        _race.Host.StepUntil(() => cycle._isResetting, maxFrames: 100);
        _race.Host.Run(0.5f);
        Assert.Equal(new Vector3(3f, 0f, 0f), cycle.transform.position);
        _race.Host.Run(1f);
        Assert.False(cycle._isResetting);
        Assert.InRange(cycle.transform.localPosition.Z, 0.1f, 23f);
    }

    [Fact]
    public void Without_acceleration_it_stands_still_but_is_still_put_back()
    {
        var cycle = new GameObject("Cycle").AddComponent<CycleController>();
        _race.Host.Run(1f);
        Assert.Equal(Vector3.Zero, cycle.transform.position);
        Assert.Equal(Vector3.Zero, cycle.transform.eulerAngles);

        cycle.transform.position = new Vector3(0f, 0f, 30f);
        _race.Host.Step(0.1f);
        Assert.True(cycle._isResetting);
        // The return takes 0.3 s: the first 0.1 s covers a third of the way, from 30 to 20, and
        // the next 0.2 s the rest.
        Assert.Equal(20f, cycle.transform.position.Z, 0.001f);
        _race.Host.Step(0.2f);
        Assert.Equal(Vector3.Zero, cycle.transform.position);
    }
}
