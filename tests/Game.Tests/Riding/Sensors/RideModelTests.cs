using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.Tests.Riding.Sensors;

public sealed class RideModelTests
{
    /// <summary>The power the road model asks at a speed, with the settings' defaults: the inverse of what the game solves.</summary>
    internal static double WattsAt(double kmh)
    {
        var v = kmh / 3.6;
        return v * (0.004 * (75 + 8) * 9.81 + 0.5 * 1.225 * 0.32 * v * v) / 0.976;
    }

    [Theory]
    [InlineData(5.0)]
    [InlineData(25.0)]
    [InlineData(36.0)]
    [InlineData(60.0)]
    public void Speed_from_power_is_the_speed_at_which_the_road_model_asks_that_power(double kmh)
    {
        __Config.Reset();
        Assert.Equal(kmh, RideModel.FromSettings().SpeedFromPower((float)WattsAt(kmh)), 0.01);
    }

    [Fact]
    public void No_power_stands_still_and_cadence_turns_the_gear()
    {
        __Config.Reset();
        var model = RideModel.FromSettings();
        Assert.Equal(0f, model.SpeedFromPower(0f));
        Assert.Equal(0f, model.SpeedFromPower(float.NaN));
        // 90 rpm in 50×17 on a 2,096 mm wheel
        Assert.Equal(90 * 50 / 17.0 * 2.096 * 60 / 1000, model.SpeedFromCadence(90f), 0.01);
        Assert.Equal(0f, model.SpeedFromCadence(-3f));
        // a heavier rider is slower at the same power; one in the draft meets a third less air and is faster
        Assert.True((model with { RiderMassKg = 100f }).SpeedFromPower(150f) < model.SpeedFromPower(150f));
        Assert.Equal((model with { DragAreaM2 = 0.32f * 2f / 3f }).SpeedFromPower(150f), model.SpeedFromPower(150f, Draft.MaxReduction), 0.001f);
    }
}
