using System.Collections;
using System.Globalization;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Routines;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.UI;

/// <summary>
/// Signs the player in: automatically with a host-supplied id, by a typed name in local play, or by a typed test
/// user id when the host supplied none. The first window of every run.
/// </summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class LoginWindowCtrl : WindowCtrl
{
    public const string PleaseWait = "Please Wait...";
    public const string WelcomePrefix = "Welcome ";
    public const string UserIdHint = "Please type a user id (a whole number, not 0)";
    public const float WelcomeTime = 3f;
    /// <summary>The stored preference with the rider chosen last on the toggle (1 male, 0 female).</summary>
    public const string RiderKey = "rider_is_male";
    public const string SignInFailed = "Could not sign in";
    public const string ServerUnreachable = "The game server cannot be reached. Check the connection, then try again.";
    public const string ServerRefused = "The game server did not find your profile. Try again in a moment.";
    public const string ServerSilent = "The game server is not answering. Try again in a moment.";
    /// <summary>Seconds a sign-in may go unanswered before the rider is told and offered Retry.</summary>
    public const float SignInTimeout = 15f;

    public InputField NameInputField = null!;
    public GameObject InputContainer = null!;
    public GameObject SigningInText = null!;
    public Text WelcomeText = null!;
    public Animator GenderSelectorAnimator = null!;
    public Text GenderLabel = null!;
    /// <summary>Tells a test login what to type after an entry that names no user.</summary>
    public Text HintText = null!;
    /// <summary>Why signing in failed, under <see cref="WelcomeText"/>, with <see cref="RetryButton"/>.</summary>
    public Text ErrorText = null!;
    public GameObject RetryButton = null!;

    private bool _isMale;
    private int _signingInId;
    // each attempt has its number: the failure or timeout of an earlier one is stale, while a late profile from
    // any attempt still signs the rider in
    private int _attempt;
    private bool _signedIn;

    public void Init()
    {
        SigningInText.SetActive(false);
        HintText.gameObject.SetActive(false);
        ShowSignInError(null);
        if (__Config.USER_ID != -1 && __Config.USER_ID != 0)
        {
            ShowWelcomeText(PleaseWait);
            InputContainer.SetActive(false);
            SignIn(__Config.USER_ID);
        }
        else
        {
            WelcomeText.gameObject.SetActive(false);
            InputContainer.SetActive(true);
        }
        SceneController.instance?.ShowSceneContents(false);
        SetGender(PlayerPrefs.GetInt(RiderKey, 1) != 0);
    }

    public void OnClickGenderSelector() => SetGender(!_isMale);

    public void SetGender(bool isMale)
    {
        GenderSelectorAnimator.SetBool("IsMale", isMale);
        GenderLabel.text = isMale ? "Male" : "Female";
        _isMale = isMale;
    }

    public void OnClickEnterButton()
    {
        InputContainer.SetActive(false);
        ShowWelcomeText(PleaseWait);
        // The input is shown only for ids 0 and -1, so this branch is local play, where any name
        // is accepted.
        if (__Config.USER_ID != -1)
        {
            StartCoroutine(_Welcome());
            return;
        }
        // a test login names a user; anything else would greet nobody, so the input comes back
        if (!int.TryParse(NameInputField.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) || id == 0)
        {
            // Reached for text such as "abc", an empty entry, "0" or a number too large for an
            // int.
            WelcomeText.gameObject.SetActive(false);
            InputContainer.SetActive(true);
            HintText.text = UserIdHint;
            HintText.gameObject.SetActive(true);
            return;
        }
        // The token is chosen before the user is requested. An id without a case of its own leaves
        // the current token in place.
        switch (id)
        {
            case 3:
                __Config.TOKEN = __Config.TOKEN_3;
                break;
            case 11:
                __Config.TOKEN = __Config.TOKEN_11;
                break;
            case -1:
                __Config.TOKEN = __Config.TOKEN_GUEST;
                break;
        }
        SignIn(id);
    }

    /// <summary>Shows the race-mode window and closes this one.</summary>
    public void CloseWindow()
    {
        UIController.instance?.ShowRaceModeSelectionWindow();
        Close();
    }

    protected override void Start() => Init();

    /// <summary>Asks the server again for the user whose sign-in failed.</summary>
    public void OnClickRetryButton() => SignIn(_signingInId);

    private void SignIn(int id)
    {
        _signingInId = id;
        var attempt = ++_attempt;
        ShowSignInError(null);
        ShowWelcomeText(PleaseWait);
        StartCoroutine(_GiveUpSignIn(attempt));
        UserBase.GetUser(id, user =>
        {
            if (_signedIn || IsDestroying || IsDestroyed)
            {
                return;
            }
            _signedIn = true;
            ShowSignInError(null);
            WelcomeText.gameObject.SetActive(false);
            SceneController.instance?.SetUser(user);
            StartCoroutine(_Welcome());
        }, unreachable =>
        {
            if (Waiting(attempt))
            {
                ShowSignInError(unreachable ? ServerUnreachable : ServerRefused);
            }
        });
    }

    private bool Waiting(int attempt) => attempt == _attempt && !_signedIn && !IsDestroying && !IsDestroyed;

    // a server that takes the connection and never answers would otherwise leave "Please Wait..." up for ever;
    // should it answer after all, the rider is signed in
    private IEnumerator _GiveUpSignIn(int attempt)
    {
        yield return new WaitForSeconds(SignInTimeout);
        if (Waiting(attempt))
        {
            ShowSignInError(ServerSilent);
        }
    }

    // null hides the error; otherwise the rider is told why, with Retry
    private void ShowSignInError(string? why)
    {
        ErrorText.gameObject.SetActive(why is not null);
        RetryButton.SetActive(why is not null);
        if (why is null)
        {
            return;
        }
        Log.Warn("sign-in failed: " + why);
        ShowWelcomeText(SignInFailed);
        ErrorText.text = why;
    }

    private IEnumerator _Welcome()
    {
        var scene = SceneController.instance;
        if (__Config.USER_ID == 0)
        {
            PlayerPrefs.SetInt(RiderKey, _isMale ? 1 : 0);
            scene?.SetUser(new UserInfo
            {
                displayName = NameInputField.text,
                gender = _isMale ? UserInfo.Gender.MALE : UserInfo.Gender.FEMALE,
            });
        }
        ShowWelcomeText(WelcomePrefix + Formats.RiderName(scene?.userInfo));
        yield return new WaitForSeconds(WelcomeTime);
        CloseWindow();
    }

    private void ShowWelcomeText(string text)
    {
        WelcomeText.text = text;
        WelcomeText.gameObject.SetActive(true);
    }
}
#pragma warning restore IDE1006
