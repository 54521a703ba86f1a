using System.Globalization;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding.Fit;
using PedalSprint.Sensors;
using PedalSprint.Sensors.Ant;
using PedalSprint.Sensors.Ble;

namespace PedalSprint.Game.Riding;

/// <summary>
/// Which sensors to ride with, as the command line, the settings and the preferences write them:
/// <c>ble:auto</c>, <c>ble:ADDRESS</c>, <c>ant:auto</c>, <c>ant:PORT</c> (optionally <c>ant:PORT:TYPE:NUMBER</c> for one paired
/// device) or <c>none</c>; one for each <see cref="SensorRole"/>. Those on the same ANT stick share it, one channel each.
/// </summary>
public static class SensorChoice
{
    public const string None = "none";
    public const string PreferenceKey = "sensor";
    public const string HeartRatePreferenceKey = "heart-rate";
    public const string PowerPreferenceKey = "power-meter";

    /// <summary>Where the choice for a role is remembered.</summary>
    public static string PreferenceOf(SensorRole role) => role switch
    {
        SensorRole.Speed => PreferenceKey,
        SensorRole.HeartRate => HeartRatePreferenceKey,
        _ => PowerPreferenceKey,
    };

    /// <summary>True when <paramref name="text"/> names a speed sensor or none; the reason otherwise.</summary>
    public static bool IsValid(string text, out string? reason) => IsValid(text, SensorRole.Speed, out reason);

    /// <summary>True when <paramref name="text"/> names a sensor for <paramref name="role"/> or none; the reason otherwise.</summary>
    public static bool IsValid(string text, SensorRole role, out string? reason)
    {
        reason = Parse(text, role) is { Error: { } error } ? error : null;
        return reason is null;
    }

    /// <summary>
    /// The ride file's entry for the sensor <paramref name="text"/> names: Bluetooth or ANT+, and for a paired ANT+
    /// device its own profile and number; otherwise the kind is what the sensor was seen to measure.
    /// </summary>
    public static RideDevice DeviceOf(string text, RideDeviceKind measured)
    {
        var parsed = Parse(text, SensorRole.Speed);
        for (var role = SensorRole.HeartRate; parsed.Error is not null && role <= SensorRole.Power; role++)
        {
            parsed = Parse(text, role);
        }
        if (parsed.Kind == "ble")
        {
            return new RideDevice(RideDeviceSource.BluetoothLowEnergy, measured);
        }
        var paired = parsed.Pairings is [{ Number: > 0 } one] ? one : null;
        var kind = paired?.Profile.Kind switch
        {
            SensorKind.SpeedAndCadence => RideDeviceKind.SpeedAndCadence,
            SensorKind.Speed => RideDeviceKind.Speed,
            SensorKind.Cadence => RideDeviceKind.Cadence,
            SensorKind.PowerMeter => RideDeviceKind.Power,
            SensorKind.FitnessMachine => RideDeviceKind.Trainer,
            SensorKind.HeartRate => RideDeviceKind.HeartRate,
            _ => measured,
        };
        return new RideDevice(RideDeviceSource.AntPlus, kind, paired?.Number);
    }

    /// <summary>Starts the speed sensor <paramref name="text"/> names; null for none.</summary>
    public static BikeSensorLink? Start(string text) => StartAll(text, None, None).Speed;

    /// <summary>Starts the speed sensor, the heart-rate strap and the power meter named; each is null for none.</summary>
    public static SensorSet StartAll(string speedText, string heartRateText, string powerText)
    {
        string[] texts = [speedText, heartRateText, powerText];
        var parsed = new Parsed[texts.Length];
        for (var role = 0; role < texts.Length; role++)
        {
            parsed[role] = Parse(texts[role], (SensorRole)role);
            if (parsed[role].Error is { } error)
            {
                throw new ArgumentException(error, ((SensorRole)role).ToString());
            }
        }
        var model = RideModel.FromSettings();
        var wheel = __Config.WHEEL_CIRCUMFERENCE_MM;
        var links = new BikeSensorLink?[texts.Length];
        for (var role = 0; role < texts.Length; role++)
        {
            var p = parsed[role];
            if (p.Kind == None || links[role] is not null)
            {
                continue;
            }
            if (p.Kind == "ble")
            {
                var bus = __Config.BLUEZ_BUS is { Length: > 0 } b ? b : null;
                links[role] = new BikeSensorLink(new BleBikeSensor(bus, p.Address, wheel, Log.Info, BluetoothKinds((SensorRole)role)), texts[role], model);
                continue;
            }
            // a stick cannot be opened twice: every role that names it gets a channel of it, the first role owns it
            var sharing = Enumerable.Range(role, texts.Length - role).Where(r => parsed[r].Kind == "ant" && parsed[r].Address == p.Address).ToList();
            var stick = new AntBikeSensor(p.Address, __Config.ANT_NETWORK_KEY, [.. sharing.SelectMany(r => parsed[r].Pairings)], wheel, Log.Info);
            foreach (var r in sharing)
            {
                links[r] = new BikeSensorLink(stick, texts[r], model, owned: r == role);
            }
        }
        return new(links[0], links[1], links[2]);
    }

    private static IReadOnlySet<SensorKind> BluetoothKinds(SensorRole role) => role switch
    {
        SensorRole.Speed => BleBikeSensor.BikeKinds,
        SensorRole.HeartRate => BleBikeSensor.HeartRateKinds,
        _ => BleBikeSensor.PowerKinds,
    };

    private static IReadOnlyList<AntProfile> AntProfiles(SensorRole role) => role switch
    {
        SensorRole.Speed => AntProfile.Bike,
        SensorRole.HeartRate => [AntProfile.HeartRate],
        _ => [AntProfile.PowerMeter],
    };

    private static string What(SensorRole role) => role switch
    {
        SensorRole.Speed => "a sensor",
        SensorRole.HeartRate => "a heart-rate strap",
        _ => "a power meter",
    };

    private static Parsed Parse(string text, SensorRole role)
    {
        if (text == None)
        {
            return new(None, null, [], null);
        }
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        var kind = colon > 0 ? text[..colon] : text;
        var rest = colon > 0 ? text[(colon + 1)..] : "";
        switch (kind)
        {
            case "ble" when rest == "auto":
                return new("ble", null, [], null);
            case "ble" when IsBluetoothAddress(rest):
                return new("ble", rest.ToUpperInvariant(), [], null);
            case "ant" when rest == "auto":
                return new("ant", null, AntPairing.Search(AntProfiles(role)), null);
            case "ant" when rest.StartsWith('/'):
                return ParseAntPort(rest, role);
            default:
                return new(kind, null, [], $"{What(role)} is ble:auto, ble:ADDRESS, ant:auto, ant:PORT or none");
        }
    }

    private static Parsed ParseAntPort(string rest, SensorRole role)
    {
        // a pairing is appended as :TYPE:NUMBER; a port path itself has no colon
        var parts = rest.Split(':');
        var profiles = AntProfiles(role);
        if (parts.Length == 1)
        {
            return new("ant", rest, AntPairing.Search(profiles), null);
        }
        if (parts.Length == 3 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var type) && AntProfile.OfDeviceType(type) is { } profile
            && profiles.Contains(profile) && ushort.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number > 0)
        {
            return new("ant", parts[0], [new AntPairing(profile, number)], null);
        }
        return new("ant", null, [], role switch
        {
            SensorRole.Speed => "an ANT+ pairing is ant:PORT:TYPE:NUMBER with TYPE 121, 122, 123, 11 or 17 and NUMBER 1 to 65535",
            SensorRole.HeartRate => "an ANT+ heart-rate pairing is ant:PORT:120:NUMBER with NUMBER 1 to 65535",
            _ => "an ANT+ power-meter pairing is ant:PORT:11:NUMBER with NUMBER 1 to 65535",
        });
    }

    private static bool IsBluetoothAddress(string text) =>
        text.Length == 17 && text.Split(':') is { Length: 6 } bytes && bytes.All(b => b.Length == 2 && b.All(Uri.IsHexDigit));

    private readonly record struct Parsed(string Kind, string? Address, IReadOnlyList<AntPairing> Pairings, string? Error);
}
