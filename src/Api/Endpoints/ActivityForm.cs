/*
 * Turns the text parts of an upload form into an ActivityRow, stopping at neither missing nor
 * malformed parts. Read asks a private Reader for one part after another; each typed method
 * fetches its value through Single, parses it culture-independently and reports a fault through
 * Fail. The faults meet in Reader.Error, which decides at the end whether the caller gets the row
 * or a reason.
 */
using System.Globalization;
using PedalSprint.Api.Data;

namespace PedalSprint.Api.Endpoints;

/// <summary>Reads the text parts of an activity upload into a ride, or says which part is wrong.</summary>
public static class ActivityForm
{
    /// <summary>The start-time format the game writes.</summary>
    public const string StartDateFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    /// <summary>Longest description or title accepted.</summary>
    public const int MaxTextLength = 200;

    /// <summary>
    /// The ride described by <paramref name="form"/> (without its picture and server stamps),
    /// or the reason the form does not describe one.
    /// </summary>
    public static (ActivityRow? Activity, string? Error) Read(MultipartForm form)
    {
        var reader = new Reader(form);
        // Initialisers run from top to bottom, so with two bad parts the one read first here is
        // reported, whatever order the client sent them in.
        var activity = new ActivityRow
        {
            UserId = reader.Int("userID"),
            Description = reader.Text("activityDescription"),
            StartDate = reader.StartDate("activityStartDate"),
            TimeTaken = reader.Int("activityTimeTaken"),
            Distance = reader.Number("activityDistance"),
            MaxSpeed = reader.Int("activityMaxSpeed"),
            AverageSpeed = reader.Int("activityAverageSpeed"),
            Power = reader.Int("activityPower"),
            Cadence = reader.Int("activityCadence"),
            Elevation = reader.Number("activityElevation"),
            IsManual = reader.Flag("isActivityManual"),
            AverageHeartBeat = reader.Int("activityAverageHeartBeat"),
            Title = reader.Text("activityTitle"),
            Calorie = reader.Int("activityCalorie"),
            IsIndoor = reader.Flag("isIndoorActivity"),
        };
        // Error must be checked only after the whole row is built; a row with a fault holds
        // placeholder values such as 0 or "" and must not leave this method.
        return reader.Error is null ? (activity, null) : (null, reader.Error);
    }

    // Keeps the first fault and reads on with defaults, so that one pass builds the ride or the reason.
    private sealed class Reader(MultipartForm form)
    {
        public string? Error { get; private set; }

        public string Text(string name)
        {
            var value = Single(name);
            // A null value does not match this pattern, so a missing part keeps the reason Single
            // gave. Length counts UTF-16 units: 200 pass, 201 fail.
            if (value is { Length: > MaxTextLength })
                Fail($"\"{name}\" is longer than {MaxTextLength} characters");
            return value ?? "";
        }

        public int Int(string name)
        {
            var value = Single(name);
            if (value is null)
                return 0;
            // Only a sign and digits pass: "-5" is read, while "5.0", "1,000", " 5", an empty
            // value and 2147483648 (past the int range) are refused.
            if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
                return number;
            Fail($"\"{name}\" must be an integer");
            return 0;
        }

        public double Number(string name)
        {
            var value = Single(name);
            if (value is null)
                return 0;
            // Exponents and thousands separators are refused, so "12.5" passes but "1e3" and
            // "12,5" do not. TryParse can yield NaN or infinity, hence the finite check.
            if (double.TryParse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var number)
                && double.IsFinite(number))
                return number;
            Fail($"\"{name}\" must be a decimal number");
            return 0;
        }

        public bool Flag(string name)
        {
            var value = Single(name);
            if (value is null)
                return false;
            // TryParse ignores case and surrounding white space, so "True" passes, but "1" does
            // not.
            if (bool.TryParse(value, out var flag))
                return flag;
            Fail($"\"{name}\" must be \"true\" or \"false\"");
            return false;
        }

        public string StartDate(string name)
        {
            var value = Single(name);
            if (value is null)
                return "";
            // The Z in the format is a quoted literal and tells the parser nothing about the zone.
            // Without both styles the time could be shifted to the server's zone and then written
            // back with a false Z.
            if (DateTime.TryParseExact(value, StartDateFormat, CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var start))
                return start.ToString(StartDateFormat, CultureInfo.InvariantCulture);
            Fail($"\"{name}\" must be a UTC time written as yyyy-MM-ddTHH:mm:ssZ");
            return "";
        }

        private string? Single(string name)
        {
            // A repeated part is refused rather than resolved by picking one value. Null means the
            // fault is already recorded, so callers just return their default.
            var values = form.Text(name);
            if (values.Count == 1)
                return values[0];
            Fail(values.Count == 0 ? $"the part \"{name}\" is missing" : $"the part \"{name}\" is sent more than once");
            return null;
        }

        private void Fail(string reason) => Error ??= reason;
    }
}
