using System.Globalization;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.UI;

/// <summary>
/// The number and time texts the HUD and the results windows show. Each has a form that writes into a span and
/// returns the characters written, for labels that change every second and should make no strings.
/// </summary>
public static class Formats
{
    /// <summary>Stands in for a rider whose user record has not arrived or who gave no name.</summary>
    public const string UnknownRider = "Rider";

    // long enough for any float these forms write
    private const int Longest = 64;

    /// <summary>"00": rounded, halves away from zero, at least two digits.</summary>
    public static string Whole(float value) => Make(value, Whole);

    public static int Whole(Span<char> into, float value)
    {
        Math.Round((double)value, MidpointRounding.AwayFromZero).TryFormat(into, out var written, "00", CultureInfo.InvariantCulture);
        return written;
    }

    /// <summary>"F1": fixed point, one decimal, halves away from zero like "00".</summary>
    public static string OneDecimal(float value) => Make(value, OneDecimal);

    public static int OneDecimal(Span<char> into, float value)
    {
        (Tenths(value) / 10.0).TryFormat(into, out var written, "F1", CultureInfo.InvariantCulture);
        return written;
    }

    /// <summary>
    /// The tenths "F1" shows, for a label that rewrites itself only when they change. Rounded in double from the
    /// value itself: a product taken in float can turn 0.35 into an exact half and round it the other way.
    /// </summary>
    public static long Tenths(float value) => (long)Math.Round(value * 10.0, MidpointRounding.AwayFromZero);

    /// <summary>Minutes and seconds of a race clock, minutes not wrapped: 3725 s give 62:05.</summary>
    public static string Clock(float seconds) => Make(seconds, Clock);

    public static int Clock(Span<char> into, float seconds)
    {
        var n = Whole(into, MathF.Floor(seconds / 60f));
        into[n++] = ':';
        return n + Whole(into[n..], MathF.Floor(seconds % 60f));
    }

    /// <summary>A ranked row's time: 65 s give 0.01.05.</summary>
    public static string RowTime(float seconds) => Make(seconds, RowTime);

    public static int RowTime(Span<char> into, float seconds)
    {
        into[0] = '0';
        into[1] = '.';
        var n = 2 + Whole(into[2..], MathF.Floor(seconds / 60f));
        into[n++] = '.';
        return n + Whole(into[n..], MathF.Floor(seconds % 60f));
    }

    /// <summary>A ranked row's speed, cut to a whole number: 23.9 gives 23km/h.</summary>
    public static string RowSpeed(float kmh) => Make(kmh, RowSpeed);

    /// <summary>A ranked row's speed, distance and time, written in place: the lists refresh every second.</summary>
    public static void WriteRowFigures(Text speedText, Text distanceText, Text timeText, float speed, float distance, float time)
    {
        Span<char> text = stackalloc char[64];
        speedText.SetText(text[..RowSpeed(text, speed)]);
        distanceText.SetText(text[..RowDistance(text, distance)]);
        timeText.SetText(text[..RowTime(text, time)]);
    }

    public static int RowSpeed(Span<char> into, float kmh)
    {
        ((int)kmh).TryFormat(into, out var written, default, CultureInfo.InvariantCulture);
        "km/h".CopyTo(into[written..]);
        return written + 4;
    }

    /// <summary>A ranked row's distance in km from metres, one decimal: 1260 gives 1.3km.</summary>
    public static int RowDistance(Span<char> into, float meters)
    {
        var n = OneDecimal(into, meters / 1000f);
        "km".CopyTo(into[n..]);
        return n + 2;
    }

    /// <summary>A finish time as hours, minutes within the hour and seconds: 300.4 s give 00:05:00 min.</summary>
    public static string FinishTime(float seconds) =>
        Whole(MathF.Floor(seconds / 3600f)) + ":" + Whole(MathF.Floor(seconds / 60f) % 60f) + ":" + Whole(MathF.Floor(seconds % 60f)) + " min";

    /// <summary>A place among riders: "3rd of 5".</summary>
    public static string Place(int place, int riders) => Ordinal(place) + " of " + riders.ToString(CultureInfo.InvariantCulture);

    /// <summary>1st, 2nd, 3rd, 4th … 11th, 12th, 13th … 21st.</summary>
    public static string Ordinal(int n)
    {
        var suffix = (n % 100) is >= 11 and <= 13 ? "th" : (n % 10) switch
        {
            1 => "st",
            2 => "nd",
            3 => "rd",
            _ => "th",
        };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>A rider's display name; "Rider" while the record is missing or the name is blank (Enter with no name typed).</summary>
    public static string RiderName(UserInfo? user) => ShownName(user?.displayName);

    /// <summary>A name as shown; "Rider" when it is missing or blank.</summary>
    public static string ShownName(string? name) => string.IsNullOrWhiteSpace(name) ? UnknownRider : name;

    private static string Make(float value, Func<Span<char>, float, int> write)
    {
        Span<char> text = stackalloc char[Longest];
        return new string(text[..write(text, value)]);
    }
}
