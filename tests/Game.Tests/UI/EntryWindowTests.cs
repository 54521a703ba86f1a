/*
 * Drives the windows a rider meets before a race, from login through race mode, VR choice,
 * jerseys, quick play and lobby, by clicks and key presses inside a GameHarness, and checks which
 * window, text or stored value results. A test first sets the static configuration and stored
 * preferences it depends on, then calls LoadMain, opens a window and acts on it. Time passes
 * through the harness: Host.Step, Run or WaitFor must follow an action before its delayed effects
 * can be checked. Configuration, preferences and the controllers' instance fields are static, so
 * tests reach them without going through the harness.
 */
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Tests.Flow;
using PedalSprint.Game.UI;
using PedalSprint.Game.VR;

namespace PedalSprint.Game.Tests.UI;

public sealed class EntryWindowTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each fact and each InlineData row, so no two cases share
    /// a harness, and Dispose ends it after the case.
    /// </summary>
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Read at each use instead of being kept in a field, so it yields the controller current at
    /// that moment. The ! only quiets the compiler and checks nothing.
    /// </summary>
    private UIController Ui => UIController.instance!;

    /// <summary>
    /// Zero, letters, a fraction and an empty field all count as naming no user, while the next
    /// test shows that 7 and -1 are accepted. The refusal must happen in the same window, without a
    /// profile and without touching the token.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("")]
    public void A_test_login_that_names_no_user_shows_the_input_again_with_a_hint(string typed)
    {
        // A recognisable value, so that the last check can tell an untouched token from one that
        // was replaced or cleared.
        __Config.TOKEN = "Bearer keep";
        _game.LoadMain();
        var login = _game.Open<LoginWindowCtrl>();
        Assert.False(login.HintText.gameObject.activeSelf);
        login.NameInputField.text = typed;
        _game.Click(login, "EnterButton");
        _game.Run(5f);
        Assert.True(login.InputContainer.activeSelf);
        Assert.False(login.WelcomeText.gameObject.activeSelf);
        Assert.True(login.HintText.gameObject.activeSelf);
        Assert.Equal(LoginWindowCtrl.UserIdHint, login.HintText.text);
        Assert.Null(_game.Scene.userInfo);
        Assert.Equal("Bearer keep", __Config.TOKEN);
        Assert.Same(login, _game.Window<LoginWindowCtrl>());
    }

    /// <summary>
    /// Signing in as -1 copies TOKEN_GUEST into TOKEN; with 7 the token set beforehand stays.
    /// </summary>
    [Theory]
    [InlineData("7", "Bearer keep")]
    [InlineData("-1", "Bearer guest")]
    public void A_test_login_takes_the_guest_token_for_minus_1_and_leaves_it_for_other_ids(string typed, string token)
    {
        __Config.TOKEN = "Bearer keep";
        __Config.TOKEN_GUEST = "Bearer guest";
        __Config.SERVER_API_PATH = "http://127.0.0.1:9";
        _game.LoadMain();
        var login = _game.Open<LoginWindowCtrl>();
        login.NameInputField.text = typed;
        _game.Click(login, "EnterButton");
        // These checks come straight after the click, with no harness time run in between, so they
        // see the waiting state and do not depend on how the request to the local address ends.
        Assert.Equal(token, __Config.TOKEN);
        Assert.Equal(LoginWindowCtrl.PleaseWait, login.WelcomeText.text);
        Assert.False(login.InputContainer.activeSelf);
    }

    /// <summary>
    /// Each row makes the sign-in fail differently: the connection is refused, the answer carries
    /// no profile, or no answer comes at all. The rider must get the matching reason, and Retry
    /// must then work in the same window.
    /// </summary>
    [Theory]
    [InlineData("closed port", LoginWindowCtrl.ServerUnreachable)]
    [InlineData("no profile", LoginWindowCtrl.ServerRefused)]
    [InlineData("no answer", LoginWindowCtrl.ServerSilent)]
    public void A_sign_in_the_server_cannot_answer_says_why_and_retry_signs_in_once_it_can(string server, string why)
    {
        using var silent = new Core.CannedServer(_ => null);
        using var empty = new Core.CannedServer(_ => "{\"data\":null}");
        using var working = new Core.CannedServer(_ => """{"data":{"id":42,"name":"Ann"}}""");
        // With a user id configured, opening the login window starts the sign-in by itself, which
        // is why the waiting text is expected below without a click.
        __Config.USER_ID = 42;
        __Config.SERVER_API_PATH = server switch
        {
            "closed port" => Online.HTTPTests.ClosedPortUrl(),
            "no profile" => empty.BaseUrl,
            _ => silent.BaseUrl,
        };
        _game.LoadMain();
        var login = _game.Open<LoginWindowCtrl>();
        Assert.Equal(LoginWindowCtrl.PleaseWait, login.WelcomeText.text);
        Assert.False(login.RetryButton.activeSelf);

        // a refused connection or an empty answer is told as soon as it comes; silence after the timeout
        _game.WaitFor(() => login.RetryButton.activeSelf || _game.Time > LoginWindowCtrl.SignInTimeout + 1, "the sign-in to end");
        Assert.True(login.RetryButton.activeSelf, "Retry should be offered");
        // For "no answer" the error must come between SignInTimeout and 0.1 seconds later; the
        // other two rows must fail within 5 seconds. Game time is compared directly, so the
        // sign-in has to start close to time zero.
        Assert.InRange(_game.Time, server == "no answer" ? LoginWindowCtrl.SignInTimeout : 0, server == "no answer" ? LoginWindowCtrl.SignInTimeout + 0.1 : 5);
        Assert.Equal(LoginWindowCtrl.SignInFailed, login.WelcomeText.text);
        Assert.Equal(why, login.ErrorText.text);
        Assert.True(login.ErrorText.gameObject.activeSelf);
        Assert.Null(_game.Scene.userInfo);

        // The address changes while the window stays open, so the retry succeeds only if it reads
        // SERVER_API_PATH again.
        __Config.SERVER_API_PATH = working.BaseUrl;
        _game.Click(login, "RetryButton");
        Assert.Equal(LoginWindowCtrl.PleaseWait, login.WelcomeText.text);
        Assert.False(login.RetryButton.activeSelf);
        Assert.False(login.ErrorText.gameObject.activeSelf);
        _game.WaitFor(() => login.WelcomeText.text == LoginWindowCtrl.WelcomePrefix + "Ann", "the retried sign-in to greet the rider");
        Assert.Equal(42, _game.Scene.userInfo!.id);
        // the first attempt's timeout, had it been left running, would have turned the greeting into an error
        _game.Run(LoginWindowCtrl.SignInTimeout);
        Assert.False(login.RetryButton.activeSelf);
        Assert.NotNull(_game.Window<RaceModeSelectionWindowCtrl>());
    }

    /// <summary>
    /// Giving up only changes what the window shows: the request stays open, and a profile that
    /// arrives later replaces the error with the greeting.
    /// </summary>
    [Fact]
    public async Task A_profile_that_comes_after_the_login_gave_up_waiting_still_signs_the_rider_in()
    {
        var url = Online.HTTPTests.ClosedPortUrl();
        using var listener = new System.Net.HttpListener();
        // HttpListener accepts only prefixes that end in a slash.
        listener.Prefixes.Add(url + "/");
        listener.Start();
        // Holds the server's reply back until the test completes it, so the profile arrives after
        // the timeout whatever the speed of the machine.
        var answer = new TaskCompletionSource();
        // Serves a single request in the background, leaving the test free to advance the game
        // while the reply is held.
        var served = Task.Run(async () =>
        {
            var request = await listener.GetContextAsync();
            await answer.Task;
            var body = System.Text.Encoding.UTF8.GetBytes("""{"data":{"id":42,"name":"Ann"}}""");
            await request.Response.OutputStream.WriteAsync(body);
            request.Response.Close();
        });
        __Config.USER_ID = 42;
        __Config.SERVER_API_PATH = url;
        _game.LoadMain();
        var login = _game.Open<LoginWindowCtrl>();
        _game.Run(LoginWindowCtrl.SignInTimeout + 0.1f);
        Assert.Equal(LoginWindowCtrl.ServerSilent, login.ErrorText.text);

        answer.SetResult();
        _game.WaitFor(() => login.WelcomeText.text == LoginWindowCtrl.WelcomePrefix + "Ann", "the late profile to greet the rider");
        Assert.False(login.RetryButton.activeSelf);
        Assert.False(login.ErrorText.gameObject.activeSelf);
        // Awaiting the server task brings out any exception it threw, and the limit keeps a stuck
        // one from hanging the test.
        await served.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void The_gender_selector_starts_on_male_and_each_click_flips_label_and_animation()
    {
        _game.LoadMain();
        var login = _game.Open<LoginWindowCtrl>();
        Assert.Equal(("Male", true), (login.GenderLabel.text, login.GenderSelectorAnimator.GetBool("IsMale")));
        _game.Click(login, "GenderSelector");
        Assert.Equal(("Female", false), (login.GenderLabel.text, login.GenderSelectorAnimator.GetBool("IsMale")));
        _game.Click(login, "GenderSelector");
        Assert.Equal(("Male", true), (login.GenderLabel.text, login.GenderSelectorAnimator.GetBool("IsMale")));
    }

    [Fact]
    public void Without_vr_sprint_goes_straight_to_the_jerseys_and_the_vr_choice_keeps_its_value()
    {
        __Config.VR_ENABLED = false;
        _game.LoadMain();
        // Set to true because the flat screen, false, is the default: if skipping the VR window
        // reset the choice, the last assertion would notice.
        VRController.instance!.vrModeSelected = true;
        Ui.ShowRaceModeSelectionWindow();
        _game.Click<RaceModeSelectionWindowCtrl>("SprintButton");
        _game.Host.Step();
        Assert.Null(_game.Window<VRSelectionWindowCtrl>());
        Assert.NotNull(_game.Window<JerseySelectionWindowCtrl>());
        Assert.True(VRController.instance.vrModeSelected);
    }

    /// <summary>
    /// Jerseys are numbered from 1 but their positions are indexed from 0, so jersey 5 is compared
    /// with JerseyItemsPositions[4].
    /// </summary>
    [Theory]
    [InlineData(UserInfo.Gender.FEMALE, 2)]
    [InlineData(UserInfo.Gender.MALE, 5)]
    public void A_jersey_moves_the_marker_to_its_button_and_becomes_the_jersey_property(UserInfo.Gender gender, int jersey)
    {
        _game.LoadMain();
        _game.Scene.userInfo = new UserInfo { id = 4, gender = gender };
        Ui.ShowJerseySelectionWindow();
        var window = _game.Open<JerseySelectionWindowCtrl>();
        Assert.Equal(gender == UserInfo.Gender.MALE, window.JerseyMaleSet.activeSelf);
        Assert.Equal(gender == UserInfo.Gender.FEMALE, window.JerseyFemaleSet.activeSelf);
        // Kept from before the click, because the marker may move only sideways.
        var y = window.Selection.anchoredPosition.Y;
        _game.Click(window, "Jersey" + jersey);
        Assert.Equal(window.JerseyItemsPositions[jersey - 1].anchoredPosition.X, window.Selection.anchoredPosition.X);
        Assert.Equal(y, window.Selection.anchoredPosition.Y);
        Assert.Equal(jersey, Socket.GetPlayerPropertyInt(Socket.instance!.client!.LocalPlayer.ActorNumber, JerseySelectionWindowCtrl.JerseyIdKey, 0));
        _game.Run(0.6f);
        Assert.NotNull(_game.Window<QuickPlayWindowCtrl>());
    }

    /// <summary>
    /// A null row stores nothing and expects difficulty 0, the value used when no choice has been
    /// saved.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void Quick_play_opens_with_the_stored_difficulty_marked(int? stored, int marked)
    {
        if (stored is { } level)
        {
            PlayerPrefs.SetInt(QuickPlayWindowCtrl.DifficultyKey, level);
        }
        _game.LoadMain();
        Ui.ShowQuickPlayWindow();
        var window = _game.Open<QuickPlayWindowCtrl>();
        // Compares all three markers at once, so exactly one may be active: for 2 the expected
        // sequence is false, false, true.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == marked), window.DifficultyOptionSelections.Select(m => m.activeSelf));
        Assert.Equal((Difficulty)marked, _game.Scene.difficulty);

        // Picks the option mirrored around the middle: 0 clicks 2, 2 clicks 0, and 1 clicks
        // itself, which covers choosing the option already marked.
        _game.Click(window, "DifficultyOption" + (2 - marked));
        Assert.Equal(2 - marked, PlayerPrefs.GetInt(QuickPlayWindowCtrl.DifficultyKey));
        Assert.True(window.DifficultyOptionSelections[2 - marked].activeSelf);
    }

    [Theory]
    [InlineData("ChallengeButton", typeof(QuickPlayWindowCtrl))]
    [InlineData("ChallengeFriendsButton", typeof(LobbyWindowCtrl))]
    public void The_challenge_buttons_open_the_friend_list_in_place_of_their_window(string button, Type window)
    {
        _game.LoadMain();
        if (window == typeof(QuickPlayWindowCtrl))
        {
            Ui.ShowQuickPlayWindow();
        }
        else
        {
            Ui.ShowLobbyWindow();
        }
        // Fetched before the click, since afterwards the window can no longer be looked up but its
        // IsDestroyed flag can still be read.
        var open = _game.Window(window)!;
        _game.Click(open, button);
        _game.Host.Step();
        Assert.True(open.IsDestroyed);
        Assert.Same(_game.Open<ChallengeRequestWindowCtrl>(), ChallengeRequestWindowCtrl.instance);
    }

    [Fact]
    public void The_lobby_start_button_opens_the_welcome_window_and_closes_the_lobby()
    {
        _game.LoadMain();
        _game.Scene.userInfo = new UserInfo { displayName = "Cleo" };
        var lobby = Ui.ShowLobbyWindow();
        _game.Click(lobby, "StartGameButton");
        _game.Host.Step();
        Assert.True(lobby.IsDestroyed);
        Assert.Equal("Cleo", _game.Open<WelcomeWindowCtrl>().UserName.text);
    }

    /// <summary>
    /// Each pair of windows runs twice, once through the Back button and once through Escape, which
    /// must have the same effect.
    /// </summary>
    [Theory]
    [InlineData(typeof(JerseySelectionWindowCtrl), typeof(RaceModeSelectionWindowCtrl), false)]
    [InlineData(typeof(QuickPlayWindowCtrl), typeof(JerseySelectionWindowCtrl), false)]
    [InlineData(typeof(VRSelectionWindowCtrl), typeof(RaceModeSelectionWindowCtrl), false)]
    [InlineData(typeof(JerseySelectionWindowCtrl), typeof(RaceModeSelectionWindowCtrl), true)]
    [InlineData(typeof(QuickPlayWindowCtrl), typeof(JerseySelectionWindowCtrl), true)]
    [InlineData(typeof(VRSelectionWindowCtrl), typeof(RaceModeSelectionWindowCtrl), true)]
    public void Back_buttons_and_escape_lead_to_the_previous_window(Type from, Type to, bool escape)
    {
        _game.LoadMain();
        // Set before the window is shown, because the jersey window chooses its set by the rider's
        // gender.
        _game.Scene.userInfo = new UserInfo { id = 4 };
        var open = Show(from);
        if (escape)
        {
            _game.Host.Input.TapKey(KeyCode.Escape);
        }
        else
        {
            _game.Click(open, "BackButton");
        }
        _game.Host.Step();
        Assert.True(open.IsDestroyed);
        Assert.NotNull(_game.Window(to));
        // Escape opens the exit window where there is no way back, so here it must be used up by
        // the back step alone.
        Assert.Null(ExitWindowCtrl.instance);
    }

    /// <summary>
    /// A null target means that Return only closes the window, as for the message window, and no
    /// successor is looked for.
    /// </summary>
    [Theory]
    [InlineData(typeof(RaceModeSelectionWindowCtrl), typeof(VRSelectionWindowCtrl))]
    [InlineData(typeof(VRSelectionWindowCtrl), typeof(JerseySelectionWindowCtrl))]
    [InlineData(typeof(LobbyWindowCtrl), typeof(WelcomeWindowCtrl))]
    [InlineData(typeof(MessageWindowCtrl), null)]
    public void Return_presses_the_windows_default_button(Type from, Type? to)
    {
        _game.LoadMain();
        _game.Scene.userInfo = new UserInfo { id = 4 };
        var open = Show(from);
        _game.Host.Input.TapKey(KeyCode.Return);
        _game.Host.Step();
        Assert.True(open.IsDestroyed, $"Return should have pressed the default button of {from.Name}");
        if (to is not null)
        {
            Assert.NotNull(_game.Window(to));
        }
        Assert.False(VRController.instance!.vrModeSelected, "the flat screen is the VR choice's default");
    }

    [Fact]
    public void Escape_where_a_window_has_no_back_button_opens_the_exit_window_and_escape_there_resumes()
    {
        _game.LoadMain();
        Ui.ShowWindow(R.data!.sceneUI.RewardWindow);
        _game.Host.Input.TapKey(KeyCode.Escape);
        _game.Host.Step();
        // Held on to so that its destruction can be checked after the second Escape; the reward
        // window must stay open beneath it throughout.
        var exit = ExitWindowCtrl.instance!;
        Assert.NotNull(_game.Window<RewardWindowCtrl>());
        _game.Host.Input.TapKey(KeyCode.Escape);
        _game.Host.Step();
        Assert.True(exit.IsDestroyed);
        Assert.NotNull(_game.Window<RewardWindowCtrl>());
    }

    [Fact]
    public void Return_in_the_name_field_signs_in_and_the_rider_chosen_is_offered_next_time()
    {
        // With USER_ID at 0 the typed text is taken as a name: "Ann" signs in here, although the
        // test login turns "abc" away.
        __Config.USER_ID = 0;
        _game.LoadMain();
        var login = _game.Open<LoginWindowCtrl>();
        Assert.Equal("Male", login.GenderLabel.text);
        _game.Click(login, "GenderSelector");
        var field = login.NameInputField.GetComponent<RectTransform>()!;
        // Clicks at a screen position instead of by button name, so that focus is gained through
        // real input. The field's rectangle is in canvas units and must be multiplied by the
        // canvas scale factor first.
        _game.Host.Input.Click(field.canvasRect.Scaled(field.canvas!.scaleFactor).center);
        _game.Host.Step();
        Assert.True(login.NameInputField.isFocused, "a click on the field gives it the keys");
        _game.Host.Input.Type("Ann");
        _game.Host.Step();
        _game.Host.Input.TapKey(KeyCode.Return);
        _game.Host.Step();
        _game.Host.Step();
        Assert.Equal(LoginWindowCtrl.WelcomePrefix + "Ann", login.WelcomeText.text);
        Assert.Equal(UserInfo.Gender.FEMALE, _game.Scene.userInfo!.gender);

        // Sets the UI up again so that a new login window opens. Male is the starting choice, so
        // Female can only come from the remembered rider.
        Ui.Init();
        _game.Host.Step();
        Assert.Equal("Female", _game.Open<LoginWindowCtrl>().GenderLabel.text);
    }

    /// <summary>
    /// The first visit is always by a male rider and stores the choice; the second uses the row's
    /// gender and checks what is offered.
    /// </summary>
    [Theory]
    [InlineData(UserInfo.Gender.MALE, 4, 4)]
    [InlineData(UserInfo.Gender.FEMALE, 3, 3)]
    // the female set has three kits: a male rider's fifth leaves the first marked
    [InlineData(UserInfo.Gender.FEMALE, 5, 1)]
    public void The_jersey_chosen_last_is_marked_and_return_takes_it(UserInfo.Gender gender, int chosen, int offered)
    {
        _game.LoadMain();
        _game.Scene.userInfo = new UserInfo { id = 4, gender = UserInfo.Gender.MALE };
        var first = (JerseySelectionWindowCtrl)Show(typeof(JerseySelectionWindowCtrl));
        _game.Click(first, JerseySelectionWindowCtrl.JerseyButtonName(chosen));
        // Lets the first window close before the second opens, so that the lookup by type in Show
        // cannot find the old one.
        _game.Run(1f);
        Assert.True(first.IsDestroyed);

        _game.Scene.userInfo.gender = gender;
        var again = (JerseySelectionWindowCtrl)Show(typeof(JerseySelectionWindowCtrl));
        Assert.Equal(again.JerseyItemsPositions[offered - 1].anchoredPosition.X, again.Selection.anchoredPosition.X);
        // Assert.Single both requires exactly one default button and returns it, so Return has one
        // unambiguous target.
        Assert.Equal(JerseySelectionWindowCtrl.JerseyButtonName(offered), Assert.Single(again.DefaultButtons).gameObject.name);
        Assert.True(Assert.Single(again.DefaultButtons).isActiveAndEnabled, "the default is a jersey of the set shown");
    }

    /// <summary>
    /// Opens the window through the matching UIController call and returns the instance found by
    /// type. Any type without a branch of its own shows the lobby, so a new window type in a test
    /// row needs a branch here, or the lookup at the end searches for a window that was not opened.
    /// </summary>
    private WindowCtrl Show(Type window)
    {
        if (window == typeof(QuickPlayWindowCtrl))
        {
            Ui.ShowQuickPlayWindow();
        }
        else if (window == typeof(JerseySelectionWindowCtrl))
        {
            Ui.ShowJerseySelectionWindow();
        }
        else if (window == typeof(VRSelectionWindowCtrl))
        {
            Ui.ShowVRSelectionWindow();
        }
        else if (window == typeof(RaceModeSelectionWindowCtrl))
        {
            Ui.ShowRaceModeSelectionWindow();
        }
        else if (window == typeof(MessageWindowCtrl))
        {
            Ui.ShowMessageWindow("Hello", null);
        }
        else
        {
            Ui.ShowWindow(R.data!.sceneUI.LobbyWindow);
        }
        return _game.Window(window)!;
    }

    /// <summary>
    /// Unlike the other Back buttons, this one does not close its window: the exit window opens
    /// with the app message while race mode selection stays.
    /// </summary>
    [Fact]
    public void Race_mode_back_opens_the_app_exit_over_it()
    {
        _game.LoadMain();
        Ui.ShowRaceModeSelectionWindow();
        _game.Click<RaceModeSelectionWindowCtrl>("BackButton");
        _game.Host.Step();
        Assert.NotNull(_game.Window<RaceModeSelectionWindowCtrl>());
        Assert.Equal(ExitWindowCtrl.AppMessage, ExitWindowCtrl.instance!.MessageLabel.text);
    }
}
