using System.Globalization;
using System.Net.Http.Headers;

namespace PedalSprint.Game.Online;

/// <summary>The activity feed's multipart form: the picture first, then the fifteen text parts in the feed's order.</summary>
internal static class ActivityFeedForm
{
    public static MultipartFormDataContent Build(byte[] png, ActivityFigures figures, DateTimeOffset localNow)
    {
        var image = new ByteArrayContent(png);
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
        var utc = DateTime.SpecifyKind(figures.startTime.ToUniversalTime(), DateTimeKind.Utc);
        return
        [
            ("userID", Invariant(figures.userId)),
            ("activityDescription", "Indoor Activity"),
            ("activityStartDate", utc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)),
            ("activityTimeTaken", Invariant((int)figures.timeTaken)),
            ("activityDistance", (figures.distance * 0.001f).ToString("F1", CultureInfo.InvariantCulture)),
            ("activityMaxSpeed", Whole(figures.maxSpeed)),
            ("activityAverageSpeed", Whole(figures.avgSpeed)),
            ("activityPower", Whole(figures.power)),
            ("activityCadence", Whole(figures.cadence)),
            ("activityElevation", "0"),
            ("isActivityManual", "false"),
            ("activityAverageHeartBeat", "70"),
            ("activityTitle", localNow.Hour <= 12 ? "Morning Long Ride" : "Evening Long Ride"),
            ("activityCalorie", Invariant((int)figures.calorie)),
            ("isIndoorActivity", "true"),
        ];
    }

    /// <summary>Rounded to a whole number, halves away from zero, at least two digits.</summary>
    private static string Whole(float value) =>
        MathF.Round(value, MidpointRounding.AwayFromZero).ToString("00", CultureInfo.InvariantCulture);

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);
}
