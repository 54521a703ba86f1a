using System.Globalization;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Sensors;
using PedalSprint.Sensors.Ant;
using PedalSprint.Sensors.Ble;

namespace PedalSprint.Game.Riding;

/// <summary>
/// Which sensors to ride with, as the command line, the settings and the preferences write them:
/// <c>ble:auto</c>, <c>ble:ADDRESS</c>, <c>ant:auto</c>, <c>ant:PORT</c> (optionally <c>ant:PORT:TYPE:NUMBER</c> for one paired
/// device) or <c>none</c>; one for speed and one for heart rate. Both on the same ANT stick share it, one channel each.
/// </summary>
public static class SensorChoice
{
    public const string None = "none";
    public const string PreferenceKey = "sensor";
    public const string HeartRatePreferenceKey = "heart-rate";

    /// <summary>True when <paramref name="text"/> names a speed sensor or none; the reason otherwise.</summary>
    public static bool IsValid(string text, out string? reason) => IsValid(text, heartRate: false, out reason);

    /// <summary>True when <paramref name="text"/> names a heart-rate strap or none; the reason otherwise.</summary>
    public static bool IsValidHeartRate(string text, out string? reason) => IsValid(text, heartRate: true, out reason);

    /// <summary>Starts the speed sensor <paramref name="text"/> names; null for none.</summary>
    public static BikeSensorLink? Start(string text) => StartBoth(text, None).Speed;

    /// <summary>Starts the speed sensor and the heart-rate strap named; either is null for none.</summary>
    public static (BikeSensorLink? Speed, BikeSensorLink? HeartRate) StartBoth(string speedText, string heartRateText)
    {
        var speed = Parse(speedText, heartRate: false);
        var heart = Parse(heartRateText, heartRate: true);
        if ((speed.Error ?? heart.Error) is { } error)
        {
            throw new ArgumentException(error, speed.Error is null ? nameof(heartRateText) : nameof(speedText));
        }
        var model = RideModel.FromSettings();
        if (speed.Kind == "ant" && heart.Kind == "ant" && speed.Address == heart.Address)
        {
            // one stick cannot be opened twice: it serves both, speed's channels first
            var both = new AntBikeSensor(speed.Address, __Config.ANT_NETWORK_KEY, [.. speed.Pairings, .. heart.Pairings], __Config.WHEEL_CIRCUMFERENCE_MM, Log.Info);
            var speedLink = new BikeSensorLink(both, speedText, model);
            return (speedLink, new BikeSensorLink(both, heartRateText, model, owned: false));
        }
        return (NewLink(speed, speedText, model), NewLink(heart, heartRateText, model));
    }

    private static BikeSensorLink? NewLink(Parsed parsed, string text, RideModel model)
    {
        if (parsed.Kind == None)
        {
            return null;
        }
        var wheel = __Config.WHEEL_CIRCUMFERENCE_MM;
        var bus = __Config.BLUEZ_BUS is { Length: > 0 } b ? b : null;
        BikeSensor sensor = parsed.Kind == "ble"
            ? new BleBikeSensor(bus, parsed.Address, wheel, Log.Info, parsed.HeartRate ? BleBikeSensor.HeartRateKinds : BleBikeSensor.BikeKinds)
            : new AntBikeSensor(parsed.Address, __Config.ANT_NETWORK_KEY, parsed.Pairings, wheel, Log.Info);
        return new BikeSensorLink(sensor, text, model);
    }

    private static bool IsValid(string text, bool heartRate, out string? reason)
    {
        reason = Parse(text, heartRate) is { Error: { } error } ? error : null;
        return reason is null;
    }

    private static Parsed Parse(string text, bool heartRate)
    {
        var search = heartRate ? AntPairing.Search([AntProfile.HeartRate]) : AntPairing.Search(AntProfile.Bike);
        if (text == None)
        {
            return new(None, null, [], heartRate, null);
        }
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        var kind = colon > 0 ? text[..colon] : text;
        var rest = colon > 0 ? text[(colon + 1)..] : "";
        switch (kind)
        {
            case "ble" when rest == "auto":
                return new("ble", null, [], heartRate, null);
            case "ble" when IsBluetoothAddress(rest):
                return new("ble", rest.ToUpperInvariant(), [], heartRate, null);
            case "ant" when rest == "auto":
                return new("ant", null, search, heartRate, null);
            case "ant" when rest.StartsWith('/'):
                return ParseAntPort(rest, search, heartRate);
            default:
                return new(kind, null, [], heartRate, $"a {(heartRate ? "heart-rate strap" : "sensor")} is ble:auto, ble:ADDRESS, ant:auto, ant:PORT or none");
        }
    }

    private static Parsed ParseAntPort(string rest, IReadOnlyList<AntPairing> search, bool heartRate)
    {
        // a pairing is appended as :TYPE:NUMBER; a port path itself has no colon
        var parts = rest.Split(':');
        if (parts.Length == 1)
        {
            return new("ant", rest, search, heartRate, null);
        }
        if (parts.Length == 3 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var type) && AntProfile.OfDeviceType(type) is { } profile
            && search.Any(p => p.Profile == profile) && ushort.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number > 0)
        {
            return new("ant", parts[0], [new AntPairing(profile, number)], heartRate, null);
        }
        return new("ant", null, [], heartRate, heartRate
            ? "an ANT+ heart-rate pairing is ant:PORT:120:NUMBER with NUMBER 1 to 65535"
            : "an ANT+ pairing is ant:PORT:TYPE:NUMBER with TYPE 121, 122, 123 or 11 and NUMBER 1 to 65535");
    }

    private static bool IsBluetoothAddress(string text) =>
        text.Length == 17 && text.Split(':') is { Length: 6 } bytes && bytes.All(b => b.Length == 2 && b.All(Uri.IsHexDigit));

    private readonly record struct Parsed(string Kind, string? Address, IReadOnlyList<AntPairing> Pairings, bool HeartRate, string? Error);
}
