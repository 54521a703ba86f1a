/*
 * Measures the bytes the main thread allocates while a race runs for 90 simulated seconds, and
 * expects none. The test signs in, starts a sprint and lets it settle before taking the first
 * reading. CountShown runs once a frame inside the measured stretch to prove that traffic really
 * changed, so it must not allocate either.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Tests.Flow;

/// <summary>A race under way makes no garbage: traffic coming and going, panels popping up, figures changing.</summary>
public sealed class SteadyRaceAllocationTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly GameHarness _game = new(new SimulatedSpeedSensor(24f));

    public SteadyRaceAllocationTests()
    {
        __Config.USER_ID = 0;
        // the same traffic every run
        RidingRandom.Source = new Random(11);
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Ninety_seconds_of_racing_after_the_start_allocate_nothing_on_the_main_thread()
    {
        _game.LoadMain();
        _game.Open<LoginWindowCtrl>().NameInputField.text = "Ann";
        _game.Click<LoginWindowCtrl>("EnterButton");
        _game.ChooseFlatSprint("Jersey2");
        _game.StepUntil(() => GameplayWindowCtrl.instance is not null, 20f, "the race");
        // Lets the allocations of the start pass before measuring begins.
        _game.Run(5f);

        var cars = _game.Scene.VehiclesContainer;
        var arrived = 0;
        var left = 0;
        var shown = CountShown(cars);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // 90 * 60 = 5400 steps of 1/60 s make 90 seconds.
        for (var i = 0; i < 90 * 60; i++)
        {
            _game.Host.Step(Dt);
            var now = CountShown(cars);
            // Only the net change per frame is seen: a car arriving as another leaves counts as
            // neither, so both totals are lower bounds.
            arrived += Math.Max(0, now - shown);
            left += Math.Max(0, shown - now);
            shown = now;
        }
        // Read before the assertions, whose interpolated message allocates.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(arrived >= 6 && left >= 5, $"traffic should come and go while measured ({arrived} came, {left} left)");
        Assert.Equal(0, allocated);
    }

    private static int CountShown(GameObject container)
    {
        var count = 0;
        for (var i = 0; i < container.transform.childCount; i++)
        {
            var child = container.transform.GetChild(i).gameObject;
            if (child.activeSelf && child.GetComponent<AICar>() is not null)
            {
                count++;
            }
        }
        return count;
    }
}
