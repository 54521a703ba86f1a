using System.Globalization;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.UI;

/// <summary>The number and time texts the HUD and the results windows show.</summary>
public static class Formats
{
    /// <summary>Stands in for a rider whose user record has not arrived or who gave no name.</summary>
    public const string UnknownRider = "Rider";

    /// <summary>"00": rounded, halves away from zero, at least two digits.</summary>
    public static string Whole(float value) =>
        Math.Round((double)value, MidpointRounding.AwayFromZero).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>"F1": fixed point, one decimal.</summary>
    public static string OneDecimal(float value) => value.ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>Minutes and seconds of a race clock, minutes not wrapped: 3725 s give 62:05.</summary>
    public static string Clock(float seconds) => Whole(MathF.Floor(seconds / 60f)) + ":" + Whole(MathF.Floor(seconds % 60f));

    /// <summary>A ranked row's time: 65 s give 0.01.05.</summary>
    public static string RowTime(float seconds) => "0." + Whole(MathF.Floor(seconds / 60f)) + "." + Whole(MathF.Floor(seconds % 60f));

    /// <summary>A ranked row's speed, cut to a whole number: 23.9 gives 23km/h.</summary>
    public static string RowSpeed(float kmh) => ((int)kmh).ToString(CultureInfo.InvariantCulture) + "km/h";

    /// <summary>A finish time as hours, minutes within the hour and seconds: 300.4 s give 00:05:00 min.</summary>
    public static string FinishTime(float seconds) =>
        Whole(MathF.Floor(seconds / 3600f)) + ":" + Whole(MathF.Floor(seconds / 60f) % 60f) + ":" + Whole(MathF.Floor(seconds % 60f)) + " min";

    /// <summary>A rider's display name; "Rider" while the record is missing or the name is blank (Enter with no name typed).</summary>
    public static string RiderName(UserInfo? user) => string.IsNullOrWhiteSpace(user?.displayName) ? UnknownRider : user.displayName;
}
