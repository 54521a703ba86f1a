/*
 * Pins the exact text that `Formats` produces for speeds, distances, race clocks and rider names.
 * The theories pass raw numbers in and compare whole strings, so a change in padding, unit or
 * rounding fails here. Their cases separate formats that round halves away from zero from formats
 * that cut the fraction off.
 */
using PedalSprint.Game.Online;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Tests.UI;

public sealed class FormatsTests
{
    /// <summary>
    /// 2.5 tells this rule from rounding to even, which would give 02; 3.49 must not climb to 4 by
    /// way of 3.5.
    /// </summary>
    [Theory]
    [InlineData(7f, "07")]
    [InlineData(123f, "123")]
    [InlineData(0f, "00")]
    [InlineData(2.5f, "03")]
    [InlineData(3.49f, "03")]
    [InlineData(22.7f, "23")]
    public void Whole_rounds_halves_away_from_zero_with_two_digits(float value, string expected) => Assert.Equal(expected, Formats.Whole(value));

    [Theory]
    [InlineData(1.26f, "1.3")]
    [InlineData(0f, "0.0")]
    [InlineData(12.34f, "12.3")]
    [InlineData(0.25f, "0.3")]
    [InlineData(-0.25f, "-0.3")]
    public void One_decimal_is_fixed_point_with_halves_away_from_zero(float value, string expected) => Assert.Equal(expected, Formats.OneDecimal(value));

    /// <summary>
    /// 59.99 stays at 59 instead of rolling over to 01:00, and 3725 s is 62 min 5 s because no hour
    /// is carried.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00", "0.00.00")]
    [InlineData(65f, "01:05", "0.01.05")]
    [InlineData(59.99f, "00:59", "0.00.59")]
    [InlineData(3725f, "62:05", "0.62.05")]
    public void Race_clocks_floor_minutes_and_seconds_and_never_wrap(float seconds, string hud, string row)
    {
        Assert.Equal(hud, Formats.Clock(seconds));
        Assert.Equal(row, Formats.RowTime(seconds));
    }

    [Theory]
    [InlineData(23.9f, "23km/h")]
    [InlineData(0.4f, "0km/h")]
    [InlineData(40f, "40km/h")]
    public void Row_speed_is_cut_to_a_whole_number(float kmh, string expected) => Assert.Equal(expected, Formats.RowSpeed(kmh));

    [Theory]
    [InlineData(1260f, "1.3km")]
    [InlineData(0f, "0.0km")]
    [InlineData(42195f, "42.2km")]
    public void Row_distance_is_km_with_one_decimal(float meters, string expected)
    {
        // The row text is written into the caller's buffer and the returned length marks its end.
        Span<char> text = stackalloc char[16];
        Assert.Equal(expected, text[..Formats.RowDistance(text, meters)].ToString());
    }

    /// <summary>
    /// Unlike the race clocks, this format carries hours: 3725 s becomes 1 h, 2 min and 5 s.
    /// </summary>
    [Theory]
    [InlineData(300.4f, "00:05:00 min")]
    [InlineData(280f, "00:04:40 min")]
    [InlineData(3725f, "01:02:05 min")]
    [InlineData(0f, "00:00:00 min")]
    public void Finish_time_shows_hours_minutes_within_the_hour_and_seconds(float seconds, string expected) =>
        Assert.Equal(expected, Formats.FinishTime(seconds));

    [Fact]
    public void A_rider_without_a_record_or_a_name_is_called_Rider()
    {
        Assert.Equal("Rider", Formats.RiderName(null));
        Assert.Equal("Rider", Formats.RiderName(new UserInfo()));
        Assert.Equal("Rider", Formats.RiderName(new UserInfo { displayName = "" }));
        Assert.Equal("Rider", Formats.RiderName(new UserInfo { displayName = "  " }));
        Assert.Equal("Ann", Formats.RiderName(new UserInfo { displayName = "Ann" }));
    }
}
