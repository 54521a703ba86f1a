/*
 * Plays a sprint from sign-in to shared feed, then takes the decoded FIT session as the reference
 * for the figures the other places show. InitializeAsync starts the server and points the static
 * RideRecorder.Folder at a temporary folder before the test body runs. Deliver passes the server
 * address, token and user id to the game as host messages, and stepping the harness carries it
 * from window to window. Labels and the feed are read as the game reaches them; the comparisons
 * come last.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;
using PedalSprint.Game.Tests.Riding.Fit;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Tests.Flow;

/// <summary>One race told four ways, against the real REST server: the reward window, the feed, its picture and the ride file.</summary>
public sealed class RideFiguresFlowTests : IAsyncLifetime
{
    private const float Dt = 1f / 60f;

    private readonly GameHarness _game = new(new SimulatedSpeedSensor(60f));
    private readonly string _rides = Directory.CreateTempSubdirectory("race-figures-").FullName;
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test method.
    /// </summary>
    private ApiFixture _api = null!;

    public async Task InitializeAsync()
    {
        _api = await ApiFixture.StartAsync();
        RideRecorder.Folder = _rides;
    }

    public async Task DisposeAsync()
    {
        // The game goes first so that it no longer runs when its ride folder and server are taken
        // away. RideRecorder.Folder is static and would otherwise carry the deleted path into
        // later tests.
        _game.Dispose();
        RideRecorder.Folder = null;
        Directory.Delete(_rides, true);
        await _api.DisposeAsync();
    }

    [FitSdkFact]
    public void Reward_window_feed_picture_and_ride_file_agree_on_calories_time_distance_and_average_speed()
    {
        _game.Host.World.Scenes.LoadNow(MainScene.Name);
        Deliver("SetServerAPIPath", _api.Server.BaseUrl.TrimEnd('/'));
        Deliver("SetToken", _api.Server.Tokens.CreateBearer(ApiFixture.HostUserId));
        Deliver("SetUserID", ApiFixture.HostUserId.ToString(CultureInfo.InvariantCulture));
        _game.Host.Step(Dt);
        _game.WaitFor(() => _game.Scene.userInfo?.id == ApiFixture.HostUserId, "user 42 to arrive");
        _game.ChooseFlatSprint("Jersey1");
        _game.StepUntil(() => _game.Window<QuickPlayWindowCtrl>() is not null, 1f, "the quick-play window");
        _game.Click<QuickPlayWindowCtrl>("QuickPlayButton");
        _game.WaitFor(() => _game.Window<CountDownWindowCtrl>() is not null, "the count-down");
        _game.StepUntil(() => GameplayWindowCtrl.instance is not null, 10f, "GO");
        var go = DateTime.UtcNow;

        var player = _game.Scene.player!;
        _game.StepUntil(() => player.finishTime != BicycleCtrl.NotFinished, 400f, "the local rider to finish", 1f / 30f);
        // the HUD goes on counting calories while the rider pedals on to the reward window
        _game.StepUntil(() => _game.Window<RewardWindowCtrl>() is not null, 6f, "the reward window");
        var reward = _game.Open<RewardWindowCtrl>();
        var (rewardDistance, rewardTime) = (reward.DistanceLabel.text, reward.TimeLabel.text);
        // Guards the calorie comparisons below: only if the live count has moved past the saved
        // ride can they tell which of the two the feed used.
        Assert.True(SpeedSensorReceiver.instance!.calorie > RideRecorder.instance!.lastRide!.Calories, $"the HUD should have counted on past the finish: {SpeedSensorReceiver.instance.calorie} vs {RideRecorder.instance.lastRide.Calories}");

        _game.StepUntil(() => LeaderboardWindowCtrl.instance is not null, 7f, "the leaderboard");
        _game.Click(LeaderboardWindowCtrl.instance!, "ShareAsFeedButton");
        _game.WaitFor(() => PleaseWaitPanelCtrl.instance?.MessageText.text == LeaderboardWindowCtrl.FeedShared, "the feed to take the ride");
        var feed = Assert.Single(_api.Activities.ForUserAsync(ApiFixture.HostUserId).GetAwaiter().GetResult());
        var creator = _game.Scene.FeedImageCreator;

        // Assert.Single also proves that the race left exactly one ride file.
        var fit = FitSdk.Decode(Assert.Single(Directory.GetFiles(_rides, "*.fit")));
        Assert.Empty(fit["errors"]!.AsArray());
        var session = fit["messages"]!["sessionMesgs"]![0]!;
        var seconds = Value(session, "totalTimerTime");
        // The file holds metres and metres per second. Both are turned into the game's km and km/h
        // and cast to float for the Formats helpers.
        var kilometres = (float)(Value(session, "totalDistance") / 1000);
        var kmh = (float)(Value(session, "enhancedAvgSpeed") * 3.6);
        var calories = (int)Value(session, "totalCalories");

        Assert.InRange(seconds, 10.0, 400.0);
        // Speed must follow from distance and time: 1 km in 60 s is 1 / (60 / 3600) = 60 km/h.
        Assert.Equal(kmh, kilometres / (seconds / 3600), 0.05);
        Assert.Equal((Formats.OneDecimal(kilometres), Formats.Clock((float)seconds)), (rewardDistance, rewardTime));
        // Each figure has its own rounding: calories and seconds drop their fraction, distance
        // keeps one decimal and speed goes to the nearest whole number.
        Assert.Equal((calories, (int)seconds, Math.Round(kilometres, 1), (int)MathF.Round(kmh)), (feed.Calorie, feed.TimeTaken, feed.Distance, feed.AverageSpeed));
        // The cast binds before the division, so minutes are whole and rounded down: 119.9 s
        // becomes 119, then "1m".
        Assert.Equal(
            (calories + " cal", (int)seconds / 60 + "m", Formats.OneDecimal(kilometres) + " km", Formats.Whole(kmh) + " km/h"),
            (creator.CalorieText.text, creator.TimeText.text, creator.DistanceText.text, creator.AvgSpeedText.text));
        // the ride starts at GO, in the feed and in the file
        var start = DateTime.Parse(feed.StartDate, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
        Assert.InRange(start, go.AddSeconds(-1.5), go.AddSeconds(1.5));
        // 631065600 is the Unix time of 1989-12-31 00:00 UTC, where FIT seconds begin. Feed and
        // file must agree to the very second, unlike the looser check against the test's own
        // clock.
        Assert.Equal(new DateTimeOffset(start).ToUnixTimeSeconds() - 631065600, Value(session, "startTime"));
        Assert.Equal(0, feed.AverageHeartBeat);
    }

    private static double Value(JsonNode message, string field) => message[field]!.GetValue<double>();

    /// <summary>
    /// Asserting the delivery makes a wrong receiver or method name fail here rather than as a
    /// later timeout.
    /// </summary>
    private static void Deliver(string method, string argument) =>
        Assert.Equal(HostDelivery.Delivered, HostMessageDispatcher.instance.Deliver(MainScene.AppCommunicatorName, method, argument));
}
