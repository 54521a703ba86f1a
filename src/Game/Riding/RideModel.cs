using PedalSprint.Game.Core;

namespace PedalSprint.Game.Riding;

/// <summary>
/// Road speed where the sensor measures none. From power: the standard road-cycling model on a flat road in still
/// air, where the power at the pedals less the drivetrain's loss meets rolling resistance and air drag,
/// P·η = v·(Crr·m·g + ½·ρ·CdA·v²), solved for v. From cadence alone: the crank turns a fixed gear.
/// </summary>
public readonly record struct RideModel(float RiderMassKg, float BikeMassKg, float RollingResistance, float DragAreaM2, float AirDensity,
    float DrivetrainEfficiency, float GearRatio, float WheelCircumferenceMm)
{
    private const double Gravity = 9.81;

    /// <summary>The model as the settings have it now.</summary>
    public static RideModel FromSettings() => new(__Config.RIDER_MASS_KG, __Config.BIKE_MASS_KG, __Config.ROLLING_RESISTANCE, __Config.DRAG_AREA_M2,
        __Config.AIR_DENSITY, __Config.DRIVETRAIN_EFFICIENCY, __Config.GEAR_RATIO, __Config.WHEEL_CIRCUMFERENCE_MM);

    /// <summary>The steady speed that <paramref name="watts"/> hold on the flat, km/h, with <paramref name="draft"/> of the air drag spared.</summary>
    public float SpeedFromPower(float watts, float draft = 0f)
    {
        if (!(watts > 0f))
        {
            return 0f;
        }
        // v³ + p·v + q = 0 with p > 0 has one real root (Cardano)
        var drag = 0.5 * AirDensity * DragAreaM2 * (1 - Math.Clamp(draft, 0f, Draft.MaxReduction));
        var p = RollingResistance * (RiderMassKg + BikeMassKg) * Gravity / drag;
        var q = -watts * DrivetrainEfficiency / drag;
        var root = Math.Sqrt(q * q / 4 + p * p * p / 27);
        var metresPerSecond = Math.Cbrt(-q / 2 + root) + Math.Cbrt(-q / 2 - root);
        return (float)(metresPerSecond * 3.6);
    }

    /// <summary>The speed of a crank at <paramref name="rpm"/> turning the gear, km/h.</summary>
    public float SpeedFromCadence(float rpm) => rpm > 0f ? rpm * GearRatio * WheelCircumferenceMm * 60f / 1_000_000f : 0f;
}
