using System.Globalization;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding.Fit;
using PedalSprint.Sensors;
using PedalSprint.Sensors.Ant;
using PedalSprint.Sensors.Ble;

namespace PedalSprint.Game.Riding;

/// <summary>
/// Which sensor to ride with, as the command line, the settings and the preferences write it:
/// <c>ble:auto</c>, <c>ble:ADDRESS</c>, <c>ant:auto</c>, <c>ant:PORT</c> (optionally <c>ant:PORT:TYPE:NUMBER</c> for one paired
/// device) or <c>none</c>.
/// </summary>
public static class SensorChoice
{
    public const string None = "none";
    public const string PreferenceKey = "sensor";

    /// <summary>True when <paramref name="text"/> names a sensor or none; the reason otherwise.</summary>
    public static bool IsValid(string text, out string? reason)
    {
        reason = Parse(text) is { Error: { } error } ? error : null;
        return reason is null;
    }

    /// <summary>
    /// The ride file's entry for the sensor <paramref name="text"/> names: Bluetooth or ANT+, and for a paired ANT+
    /// device its own profile and number; otherwise the kind is what the sensor was seen to measure.
    /// </summary>
    public static RideDevice DeviceOf(string text, RideDeviceKind measured)
    {
        var parsed = Parse(text);
        if (parsed.Kind == "ble")
        {
            return new RideDevice(RideDeviceSource.BluetoothLowEnergy, measured);
        }
        var kind = parsed.Profile?.Kind switch
        {
            SensorKind.SpeedAndCadence => RideDeviceKind.SpeedAndCadence,
            SensorKind.Speed => RideDeviceKind.Speed,
            SensorKind.Cadence => RideDeviceKind.Cadence,
            _ => measured,
        };
        return new RideDevice(RideDeviceSource.AntPlus, kind, parsed.Number > 0 ? parsed.Number : null);
    }

    /// <summary>Starts the sensor <paramref name="text"/> names; null for none.</summary>
    public static BikeSensorLink? Start(string text)
    {
        var parsed = Parse(text);
        if (parsed.Error is { } error)
        {
            throw new ArgumentException(error, nameof(text));
        }
        if (parsed.Kind == "none")
        {
            return null;
        }
        var wheel = __Config.WHEEL_CIRCUMFERENCE_MM;
        var bus = __Config.BLUEZ_BUS is { Length: > 0 } b ? b : null;
        BikeSensor sensor = parsed.Kind == "ble"
            ? new BleBikeSensor(bus, parsed.Address, wheel, Log.Info)
            : new AntBikeSensor(parsed.Address, __Config.ANT_NETWORK_KEY, parsed.Profile, parsed.Number, wheel, Log.Info);
        return new BikeSensorLink(sensor, text);
    }

    private static Parsed Parse(string text)
    {
        if (text == None)
        {
            return new("none", null, null, 0, null);
        }
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        var kind = colon > 0 ? text[..colon] : text;
        var rest = colon > 0 ? text[(colon + 1)..] : "";
        switch (kind)
        {
            case "ble" when rest == "auto":
                return new("ble", null, null, 0, null);
            case "ble" when IsBluetoothAddress(rest):
                return new("ble", rest.ToUpperInvariant(), null, 0, null);
            case "ant" when rest == "auto":
                return new("ant", null, null, 0, null);
            case "ant" when rest.StartsWith('/'):
                return ParseAntPort(rest);
            default:
                return new(kind, null, null, 0, "a sensor is ble:auto, ble:ADDRESS, ant:auto, ant:PORT or none");
        }
    }

    private static Parsed ParseAntPort(string rest)
    {
        // a pairing is appended as :TYPE:NUMBER; a port path itself has no colon
        var parts = rest.Split(':');
        if (parts.Length == 1)
        {
            return new("ant", rest, null, 0, null);
        }
        if (parts.Length == 3 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var type) && AntProfile.OfDeviceType(type) is { } profile
            && ushort.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number > 0)
        {
            return new("ant", parts[0], profile, number, null);
        }
        return new("ant", null, null, 0, "an ANT+ pairing is ant:PORT:TYPE:NUMBER with TYPE 121, 122 or 123 and NUMBER 1 to 65535");
    }

    private static bool IsBluetoothAddress(string text) =>
        text.Length == 17 && text.Split(':') is { Length: 6 } bytes && bytes.All(b => b.Length == 2 && b.All(Uri.IsHexDigit));

    private readonly record struct Parsed(string Kind, string? Address, AntProfile? Profile, ushort Number, string? Error);
}
