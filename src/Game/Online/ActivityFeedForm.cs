/*
 * Turns a finished ride's figures and its PNG into the multipart body of a feed post: Build adds
 * the picture, then appends each name and value from TextParts, where units, rounding and
 * culture-independent formatting are settled.
 */
using System.Globalization;
using System.Net.Http.Headers;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Online;

/// <summary>The activity feed's multipart form: the picture first, then the fifteen text parts in the feed's order.</summary>
internal static class ActivityFeedForm
{
    /// <summary>
    /// The PNG array is wrapped, not copied, so leave it unchanged until the form is sent;
    /// disposing the form disposes its parts.
    /// </summary>
    public static MultipartFormDataContent Build(byte[] png, ActivityFigures figures, DateTimeOffset localNow)
    {
        var image = new ByteArrayContent(png);
        // The quotes belong to the values, because the header writes a plain token bare.
        image.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data") { Name = "\"activityImages\"", FileName = "\"image.png\"" };
        var form = new MultipartFormDataContent { image };
        foreach (var (name, value) in TextParts(figures, localNow))
        {
            form.Add(new StringContent(value), name);
        }
        return form;
    }

    public static IEnumerable<(string name, string value)> TextParts(ActivityFigures figures, DateTimeOffset localNow)
    {
        // A time of unknown kind is taken as UTC, which is how the ride start is stamped.
        var utc = figures.startTime.Kind == DateTimeKind.Local ? figures.startTime.ToUniversalTime() : figures.startTime;
        // Time and calories are truncated (125.9 s gives "125"), while heart rate is rounded,
        // halves to even (142.5 gives "142"). Metres become kilometres. The title follows local
        // time, not the ride's start: 12:59 is still morning, 13:00 evening.
        return
        [
            ("userID", Invariant(figures.userId)),
            ("activityDescription", "Indoor Activity"),
            ("activityStartDate", utc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)),
            ("activityTimeTaken", Invariant((int)figures.timeTaken)),
            ("activityDistance", Formats.OneDecimal(figures.distance * 0.001f)),
            ("activityMaxSpeed", Formats.Whole(figures.maxSpeed)),
            ("activityAverageSpeed", Formats.Whole(figures.avgSpeed)),
            ("activityPower", Formats.Whole(figures.power)),
            ("activityCadence", Formats.Whole(figures.cadence)),
            ("activityElevation", "0"),
            ("isActivityManual", "false"),
            ("activityAverageHeartBeat", Invariant((int)MathF.Round(figures.heartRate))),
            ("activityTitle", localNow.Hour <= 12 ? "Morning Long Ride" : "Evening Long Ride"),
            ("activityCalorie", Invariant((int)figures.calorie)),
            ("isIndoorActivity", "true"),
        ];
    }

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);
}
