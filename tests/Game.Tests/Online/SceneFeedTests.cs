/*
 * Checks that an upload started from the loaded main scene gathers its figures from three places:
 * the scene's user and start time, the rider's timer and speeds, and the speed sensor's totals.
 * The constructor loads the scene and then points the client at the canned server. The first test
 * fills those sources, shares a picture and decodes the recorded multipart body with ReadFields to
 * compare the text of each field. The second removes the user and expects a refusal with no
 * request sent.
 */
using Microsoft.AspNetCore.WebUtilities;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Tests.Flow;

namespace PedalSprint.Game.Tests.Online;

/// <summary>Sharing from the running game: the figures come from the scene as they stand at the upload.</summary>
public sealed class SceneFeedTests : IClassFixture<CannedServer>, IDisposable
{
    private readonly CannedServer _web;
    private readonly GameHarness _game = new();

    public SceneFeedTests(CannedServer web)
    {
        _web = web;
        web.Reset();
        _game.LoadMain();
        __Config.SERVER_API_PATH = web.BaseUrl;
        __Config.TOKEN = "Bearer scene";
    }

    public void Dispose()
    {
        _game.Dispose();
        HTTP.routineHost = null;
    }

    [Fact]
    public void Share_reads_the_user_the_rider_and_the_speed_input()
    {
        _web.AnswerJson("/FeedWriter/api/FeedWrite/addactivity", "{}");
        var scene = _game.Scene;
        scene.userInfo = new UserInfo { id = 11 };
        scene.activityStartTime = new DateTime(2026, 5, 1, 18, 0, 5, DateTimeKind.Utc);
        var riderObject = new GameObject("rider");
        // The rider only carries figures here, so its object is switched off before the component
        // is added.
        riderObject.SetActive(false);
        var rider = riderObject.AddComponent<BicycleCtrl>();
        (rider.timer, rider.maxSpeed, rider.avgSpeed) = (125.7f, 31.2f, 7.6f);
        scene.player = rider;
        var sensor = SpeedSensorReceiver.instance!;
        (sensor.distance, sensor.power, sensor.cadence, sensor.calorie) = (12340f, 99.5f, 70.2f, 45.9f);
        bool? shared = null;

        Server.PostActivityFeed(new Texture2D(8, 8), ok => shared = ok);

        Assert.True(WaitFor(() => shared is not null), "the callback should run");
        Assert.True(shared);
        var fields = ReadFields(Assert.Single(_web.Requests));
        // The expected texts pin the formatting. Time 125.7 and calories 45.9 lose their fraction
        // (125, 45), while average speed 7.6 and power 99.5 round up (08, 100). Average speed is
        // padded to two digits, and distance 12340 is divided by 1000 and shown with one decimal
        // as 12.3.
        Assert.Equal(
            ("11", "2026-05-01T18:00:05Z", "125", "12.3", "31", "08", "100", "70", "45"),
            (fields["userID"], fields["activityStartDate"], fields["activityTimeTaken"], fields["activityDistance"],
                fields["activityMaxSpeed"], fields["activityAverageSpeed"], fields["activityPower"], fields["activityCadence"],
                fields["activityCalorie"]));
    }

    [Fact]
    public void Share_without_a_signed_in_user_says_no_at_once()
    {
        _game.Scene.userInfo = null;
        bool? shared = null;

        Server.PostActivityFeed(new Texture2D(8, 8), ok => shared = ok);

        // No frame is stepped before this check, so the callback must have run inside the call
        // itself.
        Assert.False(shared);
        Assert.Empty(_web.Requests);
    }

    private bool WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            _game.Host.Step(0.016f);
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>
    /// Reads the form's text parts into a dictionary by field name; a repeated name would keep the
    /// last value.
    /// </summary>
    private static Dictionary<string, string> ReadFields(CannedServer.Seen seen)
    {
        var type = Microsoft.Net.Http.Headers.MediaTypeHeaderValue.Parse(seen.Headers["Content-Type"]);
        // The header may carry the boundary in quotes, which are not part of the delimiter in the
        // body.
        var reader = new MultipartReader(Microsoft.Net.Http.Headers.HeaderUtilities.RemoveQuotes(type.Boundary).Value!, new MemoryStream(seen.Body));
        var fields = new Dictionary<string, string>();
        while (reader.ReadNextSectionAsync().GetAwaiter().GetResult() is { } section)
        {
            var disposition = Microsoft.Net.Http.Headers.ContentDispositionHeaderValue.Parse(section.ContentDisposition);
            // A part with a file name is an uploaded file, not a text field, and is skipped.
            if (disposition.FileName.HasValue)
            {
                continue;
            }
            fields[disposition.Name.Value!] = new StreamReader(section.Body).ReadToEnd();
        }
        return fields;
    }
}
