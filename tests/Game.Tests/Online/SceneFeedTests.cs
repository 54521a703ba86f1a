/*
 * Shares a ride through the PostActivityFeed overload that takes no figures and so must find them
 * in the running scene. The main scene is loaded in a harness and pointed at a canned server,
 * whose recorded request shows what was sent. A share needs both a signed-in user and a saved
 * ride; without them the callback says false and nothing goes out. WaitFor drives the game while a
 * real request is under way.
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
        // The fixture is shared by the tests of this class, and the checks on Requests need a list
        // without earlier uploads.
        web.Reset();
        _game.LoadMain();
        __Config.SERVER_API_PATH = web.BaseUrl;
        __Config.TOKEN = "Bearer scene";
    }

    public void Dispose()
    {
        _game.Dispose();
        // A static reference, cleared so that later tests do not run requests on the disposed
        // game.
        HTTP.routineHost = null;
    }

    [Fact]
    public void Share_sends_the_ride_as_it_ended_not_the_figures_counted_after_it()
    {
        _web.AnswerJson("/FeedWriter/api/FeedWrite/addactivity", "{}");
        _game.Scene.userInfo = new UserInfo { id = 11 };
        var sensor = SpeedSensorReceiver.instance!;
        var recorder = RideRecorder.instance!;
        var go = DateTime.UtcNow;
        recorder.Begin();
        sensor.ReceivePower("99.5");
        sensor.ReceiveCadence("70.2");
        // One long step makes the ride 125.7 s, sent as "125". Distance and calories are set after
        // it, so whatever the step counted is overwritten.
        _game.Host.Step(125.7f);
        (sensor.distance, sensor.calorie) = (1234f, 45.9f);
        // Fixes the figures to be shared; the values set on the sensor afterwards must not show up
        // in the upload.
        recorder.Save();
        // the HUD counts on after the finish
        (sensor.distance, sensor.power, sensor.cadence, sensor.calorie) = (2000f, 300f, 110f, 80f);
        bool? shared = null;

        Server.PostActivityFeed(new Texture2D(8, 8), ok => shared = ok);

        Assert.True(WaitFor(() => shared is not null), "the callback should run");
        Assert.True(shared);
        var fields = ReadFields(Assert.Single(_web.Requests));
        // Power 99.5 is sent as "100", cadence 70.2 as "70" and 1234 m as "1.2". The live values
        // would have given 300, 110 and 2.0. With no heart rate received the field is "0".
        Assert.Equal(
            ("11", "125", "1.2", "100", "70", "45", "0"),
            (fields["userID"], fields["activityTimeTaken"], fields["activityDistance"], fields["activityPower"], fields["activityCadence"],
                fields["activityCalorie"], fields["activityAverageHeartBeat"]));
        // 1,234 m in 125.7 s
        Assert.Equal("35", fields["activityAverageSpeed"]);
        var start = DateTime.Parse(fields["activityStartDate"], System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        // The ride starts by the real clock, not by the stepped game time, so the 125.7 s do not
        // enter here.
        Assert.InRange(start, go.AddSeconds(-1), go.AddSeconds(1));
    }

    [Fact]
    public void Share_before_any_ride_has_ended_says_no_at_once()
    {
        _game.Scene.userInfo = new UserInfo { id = 11 };
        bool? shared = null;

        Server.PostActivityFeed(new Texture2D(8, 8), ok => shared = ok);

        // No stepping in between: the callback must have run inside the call itself, and a flag
        // that is still null fails the assertion too.
        Assert.False(shared);
        Assert.Empty(_web.Requests);
    }

    [Fact]
    public void Share_without_a_signed_in_user_says_no_at_once()
    {
        _game.Scene.userInfo = null;
        bool? shared = null;

        Server.PostActivityFeed(new Texture2D(8, 8), ok => shared = ok);

        Assert.False(shared);
        Assert.Empty(_web.Requests);
    }

    /// <summary>
    /// The limit is ten seconds of real time, because the answer comes over a real connection. The
    /// short sleep gives other threads room to work, and the last check accepts an answer that
    /// arrived right at the deadline.
    /// </summary>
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
    /// Collects the text parts by name. A repeated name would keep its last value, and a missing
    /// one makes the caller's lookup throw.
    /// </summary>
    private static Dictionary<string, string> ReadFields(CannedServer.Seen seen)
    {
        var type = Microsoft.Net.Http.Headers.MediaTypeHeaderValue.Parse(seen.Headers["Content-Type"]);
        var reader = new MultipartReader(Microsoft.Net.Http.Headers.HeaderUtilities.RemoveQuotes(type.Boundary).Value!, new MemoryStream(seen.Body));
        var fields = new Dictionary<string, string>();
        while (reader.ReadNextSectionAsync().GetAwaiter().GetResult() is { } section)
        {
            var disposition = Microsoft.Net.Http.Headers.ContentDispositionHeaderValue.Parse(section.ContentDisposition);
            // Only the picture has a file name; it is skipped because its bytes are not text.
            if (disposition.FileName.HasValue)
            {
                continue;
            }
            fields[disposition.Name.Value!] = new StreamReader(section.Body).ReadToEnd();
        }
        return fields;
    }
}
