/*
 * Checks the activity upload at two levels. ActivityFeedForm.TextParts is tested directly for
 * names, order, formats and title, with the time passed in. Server.PostActivityFeed is then run
 * against a canned web server, and the recorded request body is split back into its multipart
 * sections by ReadSections. The upload finishes through a callback, so those tests step until a
 * nullable flag has been set.
 */
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.Tests.Online;

public sealed class ActivityFeedTests(CannedServer server) : OnlineTestBase(server)
{
    private const string FeedPath = "/FeedWriter/api/FeedWrite/addactivity";

    /// <summary>
    /// The fractions are chosen to show each field's rounding: 59.9 s and 45.9 calories are cut to
    /// 59 and 45, while 80.6 and 131.6 go up to 81 and 132. 987.6 m becomes "1.0" km, 7.4 is padded
    /// to "07" and 12.5 goes up to "13".
    /// </summary>
    private static readonly ActivityFigures s_ride = new(
        userId: 3, startTime: new DateTime(2018, 3, 5, 7, 9, 30, DateTimeKind.Utc), timeTaken: 59.9f, distance: 987.6f,
        maxSpeed: 7.4f, avgSpeed: 12.5f, power: 150.4f, cadence: 80.6f, calorie: 45.9f, heartRate: 131.6f);

    private static DateTimeOffset At(int hour, int minute) => new(2026, 1, 2, hour, minute, 0, TimeSpan.Zero);

    [Fact]
    public void Form_has_the_feed_parts_in_order_with_their_formats()
    {
        var parts = ActivityFeedForm.TextParts(s_ride, At(9, 0)).ToList();

        // The comparison covers order as well as content, so moving a part in the form fails here.
        Assert.Equal(
        [
            ("userID", "3"), ("activityDescription", "Indoor Activity"), ("activityStartDate", "2018-03-05T07:09:30Z"),
            ("activityTimeTaken", "59"), ("activityDistance", "1.0"), ("activityMaxSpeed", "07"),
            ("activityAverageSpeed", "13"), ("activityPower", "150"), ("activityCadence", "81"), ("activityElevation", "0"),
            ("isActivityManual", "false"), ("activityAverageHeartBeat", "132"), ("activityTitle", "Morning Long Ride"),
            ("activityCalorie", "45"), ("isIndoorActivity", "true"),
        ], parts);
    }

    /// <summary>
    /// The title changes between 12:59 and 13:00, not at noon, and midnight counts as morning
    /// again.
    /// </summary>
    [Theory]
    [InlineData(12, 59, "Morning Long Ride")]
    [InlineData(13, 0, "Evening Long Ride")]
    [InlineData(0, 30, "Morning Long Ride")]
    [InlineData(23, 59, "Evening Long Ride")]
    public void Title_follows_the_local_hour_of_the_upload(int hour, int minute, string title) =>
        Assert.Contains(("activityTitle", title), ActivityFeedForm.TextParts(s_ride, At(hour, minute)));

    [Fact]
    public void Upload_sends_the_picture_first_with_the_credential_and_reports_success()
    {
        __Config.TOKEN = "Bearer feed-token";
        Web.AnswerJson(FeedPath, """{"data":{"id":1}}""");
        var picture = new Texture2D(750, 530);
        picture.Fill(new Color32(10, 20, 30));
        // Stays null until the callback runs, which keeps "not called yet" apart from "called with
        // false".
        bool? shared = null;

        Server.PostActivityFeed(picture, s_ride, ok => shared = ok);

        Assert.True(StepUntil(() => shared is not null), "the callback should run");
        Assert.True(shared);
        var seen = Assert.Single(Web.Requests);
        Assert.Equal(("Bearer feed-token", "multipart/form-data"), (seen.Headers["Authorization"], seen.Headers["enctype"]));
        var type = MediaTypeHeaderValue.Parse(seen.Headers["Content-Type"]);
        Assert.Equal("multipart/form-data", type.MediaType.Value);
        // A boundary may be quoted in the header, but the reader needs the bare text to find the
        // section breaks.
        var sections = ReadSections(HeaderUtilities.RemoveQuotes(type.Boundary).Value!, seen.Body);
        // One picture and the fifteen text parts.
        Assert.Equal(16, sections.Count);
        var (imageDisposition, imageType, imageBody) = sections[0];
        Assert.Equal(("activityImages", "image.png"), (imageDisposition.Name.Value, imageDisposition.FileName.Value));
        // The picture part must carry no Content-Type header of its own.
        Assert.Null(imageType);
        Assert.Equal(picture.EncodeToPNG(), imageBody);
        // Only names are compared, since the values have their own test above.
        Assert.Equal(
            ActivityFeedForm.TextParts(s_ride, Util.clock.GetLocalNow()).Select(p => p.name),
            sections.Skip(1).Select(s => s.disposition.Name.Value));
        Assert.Contains(LogLines, line => line.Contains("""{"data":{"id":1}}""", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Failed_upload_still_calls_back_and_says_so(bool network)
    {
        // Two ways to fail: a closed port gives no HTTP answer at all, while the other case gets a
        // complete answer with status 500. Both must end in the callback with false.
        if (network)
        {
            __Config.SERVER_API_PATH = HTTPTests.ClosedPortUrl();
        }
        else
        {
            Web.AnswerJson(FeedPath, """{"error":"no"}""", 500);
        }
        bool? shared = null;

        Server.PostActivityFeed(new Texture2D(4, 4), s_ride, ok => shared = ok);

        Assert.True(StepUntil(() => shared is not null), "the callback should run");
        Assert.False(shared);
    }

    /// <summary>
    /// Splits a multipart body into its sections, in order. The reader moves forward only, so each
    /// body is copied out before the next section is asked for; a null section marks the end.
    /// </summary>
    private static List<(ContentDispositionHeaderValue disposition, string? type, byte[] body)> ReadSections(string boundary, byte[] body)
    {
        var reader = new MultipartReader(boundary, new MemoryStream(body));
        var sections = new List<(ContentDispositionHeaderValue, string?, byte[])>();
        while (reader.ReadNextSectionAsync().GetAwaiter().GetResult() is { } section)
        {
            using var content = new MemoryStream();
            section.Body.CopyTo(content);
            sections.Add((ContentDispositionHeaderValue.Parse(section.ContentDisposition), section.ContentType, content.ToArray()));
        }
        return sections;
    }
}
