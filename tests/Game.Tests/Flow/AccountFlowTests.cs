/*
 * Drives the headless game against a live REST server, once with an account the host hands over
 * through messages and once for each fixed account typed at the login window. xUnit builds a new
 * instance for each case, creating the harness first and then awaiting the server, so every case
 * has its own settings, preferences and database. Steps that depend on a server reply go through
 * WaitFor, which is limited by wall time, while steps that depend on the game's own clock go
 * through StepUntil.
 */
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Tests.Flow;

/// <summary>Sign-in and the quick race against the real REST server.</summary>
public sealed class AccountFlowTests : IAsyncLifetime
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The harness constructor resets __Config and swaps in its own preference store, so whatever a
    /// test sets must come after it.
    /// </summary>
    private readonly GameHarness _game = new(new SimulatedSpeedSensor(60f));
    private ApiFixture _api = null!;

    public async Task InitializeAsync() => _api = await ApiFixture.StartAsync();

    public async Task DisposeAsync()
    {
        // The game is torn down while the server still runs, so its last step does not face a
        // closed one.
        _game.Dispose();
        await _api.DisposeAsync();
    }

    [Fact]
    public void Host_supplied_user_signs_in_plays_with_the_stored_difficulty_and_the_server_sees_the_playing_flag()
    {
        PlayerPrefs.SetInt(QuickPlayWindowCtrl.DifficultyKey, (int)Difficulty.EXPERT);
        _game.Host.World.Scenes.LoadNow(MainScene.Name);
        // The receiver belongs to the main scene, so the scene is loaded first, and the first
        // frame runs only after all the messages are in.
        Deliver(MainScene.AppCommunicatorName, "SetServerAPIPath", _api.Server.BaseUrl.TrimEnd('/'));
        Deliver(MainScene.AppCommunicatorName, "SetToken", _api.Server.Tokens.CreateBearer(ApiFixture.HostUserId));
        Deliver(MainScene.AppCommunicatorName, "SetUserID", "42");
        Deliver(MainScene.AppCommunicatorName, "NPCMinSpeedExpert", "30");
        Deliver(MainScene.AppCommunicatorName, "NPCMaxSpeedExpert", "35");
        _game.Host.Step(Dt);

        var login = _game.Open<LoginWindowCtrl>();
        Assert.False(login.InputContainer.activeSelf, "an account holder is never asked for a name");
        Assert.Equal(LoginWindowCtrl.PleaseWait, login.WelcomeText.text);
        _game.WaitFor(() => login.WelcomeText.text.StartsWith(LoginWindowCtrl.WelcomePrefix, StringComparison.Ordinal), "user 42 to arrive");
        Assert.Equal("Welcome " + ApiFixture.HostUserName, login.WelcomeText.text);
        Assert.False(login.InputContainer.activeSelf);
        Assert.Equal(ApiFixture.HostUserId, _game.Scene.userInfo!.id);

        _game.ChooseFlatSprint("Jersey1");
        _game.StepUntil(() => _game.Window<QuickPlayWindowCtrl>() is not null, 1f, "the quick-play window");

        var quickPlay = _game.Open<QuickPlayWindowCtrl>();
        Assert.Equal([false, false, true], quickPlay.DifficultyOptionSelections.Select(mark => mark.activeSelf));
        Assert.Equal(Difficulty.EXPERT, _game.Scene.difficulty);
        // These are the two strings delivered above, now parsed to numbers and in force for the
        // EXPERT setting.
        Assert.Equal((30f, 35f), (__Config.NPC_SPEED_MIN, __Config.NPC_SPEED_MAX));
        Assert.False(_api.IsPlaying(ApiFixture.HostUserId), "signing in reports the user as not playing");

        _game.Click(quickPlay, "QuickPlayButton");
        _game.WaitFor(() => _game.Window<WelcomeWindowCtrl>() is not null, "the room's start event");
        _game.WaitFor(() => _api.IsPlaying(ApiFixture.HostUserId), "the server to see the user playing");

        var player = _game.Scene.player!;
        _game.StepUntil(() => GameplayWindowCtrl.instance is not null, 12f, "the race HUD");
        Assert.InRange(player.timer, 0f, Dt);
        // Steps of 1/30 s halve the work: 400 s of game time is about 12,000 frames instead of
        // 24,000.
        _game.StepUntil(() => player.finishTime != BicycleCtrl.NotFinished, 400f, "the local rider to finish", 1f / 30f);
        _game.StepUntil(() => LeaderboardWindowCtrl.instance is not null, 12f, "the leaderboard");
        Assert.True(_api.IsPlaying(ApiFixture.HostUserId), "the flag stays set until the player leaves the race");
        Assert.True(LeaderboardWindowCtrl.instance!.ShareAsFeedButton.interactable);

        _game.Click(LeaderboardWindowCtrl.instance, "NextButton");
        _game.WaitFor(() => !_api.IsPlaying(ApiFixture.HostUserId), "the server to see the user leave the race");
        Assert.NotNull(_game.Window<RaceModeSelectionWindowCtrl>());
    }

    [Theory]
    [InlineData("11", 11, "Tom Baker")]
    [InlineData("3", 3, "Anna Berg")]
    public void Test_login_sends_the_fixed_accounts_own_token(string typed, int id, string name)
    {
        // Starting from a different token lets the check after the click prove that login replaced
        // it.
        __Config.TOKEN = "Bearer not-a-token";
        __Config.TOKEN_3 = _api.Server.Tokens.CreateBearer(3);
        __Config.TOKEN_11 = _api.Server.Tokens.CreateBearer(11);
        __Config.SERVER_API_PATH = _api.Server.BaseUrl.TrimEnd('/');
        _game.LoadMain();

        var login = _game.Open<LoginWindowCtrl>();
        login.NameInputField.text = typed;
        _game.Click(login, "EnterButton");
        // Checked before another frame runs, so the click itself must have swapped the token.
        Assert.Equal(id == 11 ? __Config.TOKEN_11 : __Config.TOKEN_3, __Config.TOKEN);
        _game.WaitFor(() => _game.Scene.userInfo is not null, "the fixed account to arrive");
        Assert.Equal(id, _game.Scene.userInfo!.id);
        Assert.Equal("Welcome " + name, login.WelcomeText.text);
    }

    private static void Deliver(string receiver, string method, string argument) =>
        Assert.Equal(HostDelivery.Delivered, HostMessageDispatcher.instance.Deliver(receiver, method, argument));
}
