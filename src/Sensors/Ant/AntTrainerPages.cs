namespace PedalSprint.Sensors.Ant;

/// <summary>
/// An ANT+ smart trainer's (FE-C) pages. It sends general data (0x10: speed in 0.001 m/s) and trainer data (0x19:
/// cadence, and power in 12 bits), both with the trainer's state; it takes, as acknowledged messages, the rider and bike (0x37), the wind (0x32),
/// the road (0x33), a target power (0x31) and a plain resistance (0x30).
/// </summary>
public static class AntTrainerPages
{
    public const byte General = 0x10, Trainer = 0x19, BasicResistance = 0x30, TargetPower = 0x31, WindResistance = 0x32, TrackResistance = 0x33, UserConfiguration = 0x37;
    private const byte Invalid = 0xFF;
    private const byte CalibrationNeeded = 0x30, UserConfigurationNeeded = 0x40;

    public static BikeData Decode(byte[] page) => page[0] switch
    {
        General => new BikeData((page[4] | (page[5] << 8)) * 0.0036f, null, null),
        Trainer => new BikeData(null, page[2] == Invalid ? null : page[2], page[5] | ((page[6] & 0x0F) << 8)),
        _ => default,
    };

    /// <summary>The FE state both data pages carry (bits 4 to 6 of their last byte); null for other pages and reserved values.</summary>
    public static FitnessEquipmentState? State(byte[] page) => page[0] is General or Trainer
        ? ((page[7] >> 4) & 0x07) switch
        {
            1 => FitnessEquipmentState.Asleep,
            2 => FitnessEquipmentState.Ready,
            3 => FitnessEquipmentState.InUse,
            4 => FitnessEquipmentState.Paused,
            _ => null,
        }
        : null;

    /// <summary>What a trainer data page says the trainer needs: its rider and bike sent again, or a calibration (the rider's to start, in the trainer's own app).</summary>
    public static (bool UserConfiguration, bool Calibration) Needs(byte[] page) =>
        page[0] == Trainer ? ((page[6] & UserConfigurationNeeded) != 0, (page[6] & CalibrationNeeded) != 0) : (false, false);

    /// <summary>The rider's and the bike's mass (0.01 kg and 0.05 kg), the wheel's diameter (0.01 m, no finer offset); no gear ratio.</summary>
    public static byte[] User(float riderKg, float bikeKg, float wheelCircumferenceMm)
    {
        var rider = (ushort)Math.Clamp(MathF.Round(riderKg * 100f), 0f, 65534f);
        var bike = (int)Math.Clamp(MathF.Round(bikeKg * 20f), 0f, 4094f);
        var diameter = (byte)Math.Clamp(MathF.Round(wheelCircumferenceMm / MathF.PI / 10f), 0f, 254f);
        return [UserConfiguration, (byte)rider, (byte)(rider >> 8), Invalid, (byte)(0x0F | ((bike & 0x0F) << 4)), (byte)(bike >> 4), diameter, 0x00];
    }

    /// <summary>Wind resistance coefficient (0.01 kg/m), wind speed (km/h, 127 for none) and drafting factor (0.01, 1 for none).</summary>
    public static byte[] Wind(TrainerSimulation s)
    {
        var cw = (byte)Math.Clamp(MathF.Round(s.WindResistance * 100f), 0f, 186f);
        var wind = (byte)Math.Clamp(MathF.Round(s.WindSpeed * 3.6f) + 127f, 0f, 254f);
        return [WindResistance, Invalid, Invalid, Invalid, Invalid, cw, wind, 100];
    }

    /// <summary>Grade (0.01 % from -200 %) and rolling resistance (5 × 10⁻⁵).</summary>
    public static byte[] Track(TrainerSimulation s)
    {
        var grade = (ushort)Math.Clamp(MathF.Round((s.Grade + 200f) * 100f), 0f, 40000f);
        var crr = (byte)Math.Clamp(MathF.Round(s.RollingResistance / 0.00005f), 0f, 254f);
        return [TrackResistance, Invalid, Invalid, Invalid, Invalid, (byte)grade, (byte)(grade >> 8), crr];
    }

    /// <summary>Target power in 0.25 W.</summary>
    public static byte[] Power(int watts)
    {
        var quarters = (ushort)Math.Clamp(watts * 4, 0, 4000 * 4);
        return [TargetPower, Invalid, Invalid, Invalid, Invalid, Invalid, (byte)quarters, (byte)(quarters >> 8)];
    }

    /// <summary>No resistance of the game's: what the trainer is left with when the ride ends.</summary>
    public static byte[] Free => [BasicResistance, Invalid, Invalid, Invalid, Invalid, Invalid, Invalid, 0];
}
