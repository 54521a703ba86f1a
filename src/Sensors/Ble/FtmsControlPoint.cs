namespace PedalSprint.Sensors.Ble;

/// <summary>
/// The requests a Fitness Machine Control Point takes, as bytes, and its answer: an indication of 0x80, the
/// request's op code and a result (1 success, 2 not supported, 3 invalid parameter, 4 failed, 5 control not permitted).
/// </summary>
public static class FtmsControlPoint
{
    public const byte RequestControl = 0x00, Reset = 0x01, SetTargetPower = 0x05, StartOrResume = 0x07, StopOrPause = 0x08, SetSimulation = 0x11, ResponseCode = 0x80;
    public const byte Success = 0x01, ControlNotPermitted = 0x05;

    /// <summary>Stop (1) rather than pause (2).</summary>
    public static byte[] Stop => [StopOrPause, 0x01];

    /// <summary>Set Indoor Bike Simulation Parameters: wind in 0.001 m/s, grade in 0.01 %, Crr in 0.0001, Cw in 0.01 kg/m.</summary>
    public static byte[] Simulation(TrainerSimulation s)
    {
        var wind = (short)Math.Clamp(MathF.Round(s.WindSpeed * 1000f), short.MinValue, short.MaxValue);
        var grade = (short)Math.Clamp(MathF.Round(s.Grade * 100f), short.MinValue, short.MaxValue);
        var crr = (byte)Math.Clamp(MathF.Round(s.RollingResistance * 10_000f), 0f, 255f);
        var cw = (byte)Math.Clamp(MathF.Round(s.WindResistance * 100f), 0f, 255f);
        return [SetSimulation, (byte)wind, (byte)(wind >> 8), (byte)grade, (byte)(grade >> 8), crr, cw];
    }

    /// <summary>Set Target Power, watts.</summary>
    public static byte[] TargetPower(int watts)
    {
        var w = (short)Math.Clamp(watts, 0, short.MaxValue);
        return [SetTargetPower, (byte)w, (byte)(w >> 8)];
    }

    /// <summary>The op code and result of an answer; null for bytes that are no answer.</summary>
    public static (byte Op, byte Result)? Answer(ReadOnlySpan<byte> value) => value.Length >= 3 && value[0] == ResponseCode ? (value[1], value[2]) : null;
}
