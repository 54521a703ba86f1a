/*
 * Tests the leaderboard's share button over real HTTP against a small server on the local machine.
 * InitializeAsync starts the server first, because its address goes into the config, and then
 * prepares a finished rider, a saved ride and an open leaderboard. The request handler reads
 * _status and _hold, which a test sets before it clicks, and counts arrivals in _uploads. While
 * _hold is set the answer waits for _release, so a test can let the wait panel time out before the
 * server replies.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using PedalSprint.Engine.Core;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Tests.Flow;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Tests.UI;

/// <summary>The leaderboard's share button against a feed server that answers when and how the test says.</summary>
public sealed class FeedShareTests : IAsyncLifetime
{
    private readonly GameHarness _game = new();
    /// <summary>
    /// The test that completes this also drives the game, so the flag keeps the handler's
    /// continuation from running inside the SetResult call.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private WebApplication _server = null!;
    private int _status = 200;
    private bool _hold;
    private int _uploads;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 asks the system for a free port. The real address is known only after StartAsync,
        // which is why the config takes it from Urls later.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _server = builder.Build();
        _server.MapPost("/FeedWriter/api/FeedWrite/addactivity", async (HttpRequest request) =>
        {
            var form = await request.ReadFormAsync();
            // Handlers run on other threads than the test, hence the interlocked count. It goes up
            // before the hold, so a test can see that the upload has arrived while its answer is
            // still pending.
            Interlocked.Increment(ref _uploads);
            if (_hold)
            {
                await _release.Task;
            }
            return Results.Text(form.Files.Count == 1 ? "{}" : "no picture", "application/json", statusCode: _status);
        });
        await _server.StartAsync();

        _game.LoadMain();
        __Config.SERVER_API_PATH = _server.Urls.First().TrimEnd('/');
        __Config.TOKEN = "Bearer share-token";
        __Config.USER_ID = 3;
        var scene = _game.Scene;
        scene.userInfo = new UserInfo { id = 3, displayName = "Anna" };
        scene.player = FinishedRider(3, 61f);
        // Begin has to come before Save, and the 61 seconds match the finish time given to the
        // rider above.
        RideRecorder.instance!.Begin();
        RideRecorder.instance.Save(61);
        UIController.instance!.ShowLeaderboardWindow(LeaderboardWindowCtrl.Type.LEADERBOARD);
        _game.Host.Step();
    }

    public async Task DisposeAsync()
    {
        // A test may already have completed the source, and a second SetResult would throw.
        // Completing it here also lets a held request end before the server is disposed.
        _release.TrySetResult();
        _game.Dispose();
        await _server.DisposeAsync();
    }

    private static LeaderboardWindowCtrl Board => LeaderboardWindowCtrl.instance!;

    [Theory]
    [InlineData(200, LeaderboardWindowCtrl.FeedShared, false)]
    [InlineData(201, LeaderboardWindowCtrl.FeedShared, false)]
    [InlineData(400, LeaderboardWindowCtrl.FeedNotShared, true)]
    [InlineData(500, LeaderboardWindowCtrl.FeedNotShared, true)]
    public void Wait_panel_tells_the_outcome_and_a_failed_share_can_be_tried_again(int status, string message, bool canRetry)
    {
        _status = status;

        _game.Click(Board, "ShareAsFeedButton");
        Assert.False(Board.ShareAsFeedButton.interactable, "the button is off while the ride is shared");
        Assert.Equal(LeaderboardWindowCtrl.PleaseWait, PleaseWaitPanelCtrl.instance!.MessageText.text);
        // A panel that has gone counts as a change too, since null differs from the waiting text;
        // the next assert then fails instead of this wait running out.
        _game.WaitFor(() => PleaseWaitPanelCtrl.instance?.MessageText.text != LeaderboardWindowCtrl.PleaseWait, "the server's answer");

        Assert.Equal(message, PleaseWaitPanelCtrl.instance!.MessageText.text);
        Assert.Equal(canRetry, Board.ShareAsFeedButton.interactable);
        Assert.Equal(1, _uploads);
        _game.Run(LeaderboardWindowCtrl.FeedMessageTime + 0.1f);
        Assert.Null(PleaseWaitPanelCtrl.instance);
    }

    [Fact]
    public void An_answer_after_the_wait_panel_closed_itself_comes_as_a_notification()
    {
        _hold = true;
        _game.Click(Board, "ShareAsFeedButton");
        _game.WaitFor(() => Volatile.Read(ref _uploads) == 1, "the upload to arrive");
        // The upload is known to have arrived and its answer is held, so only the panel's own time
        // limit can close it here.
        _game.Run(PleaseWaitPanelCtrl.DefaultCloseTime + 0.1f);
        Assert.Null(PleaseWaitPanelCtrl.instance);

        _release.SetResult();
        _game.WaitFor(() => _game.Window<NotificationPanelCtrl>() is not null, "the late answer");
        Assert.Equal(LeaderboardWindowCtrl.FeedShared, _game.Window<NotificationPanelCtrl>()!.MessageText.text);
    }

    /// <summary>A finished local rider kept out of the race (on an inactive shelf).</summary>
    private static BicycleCtrl FinishedRider(int id, float timer)
    {
        var shelf = new GameObject("Shelf");
        shelf.SetActive(false);
        var rider = new GameObject("Rider", shelf.transform).AddComponent<BicycleCtrl>();
        rider.userInfo = new UserInfo { id = id };
        rider.timer = rider.finishTime = timer;
        return rider;
    }
}
