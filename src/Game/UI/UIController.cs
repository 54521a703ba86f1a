/*
 * Opens windows by cloning templates from the scene registry under one container and keeps them in
 * a list so they can all be closed together. Each Show method goes through ShowWindow, which
 * clones, finds the WindowCtrl and records it; many then cast it to its own type and pass it data.
 * Init is the reset: it closes what was opened and shows the login window. Awake registers the
 * controller, which is how windows reach it through the static instance. TopWindow looks at the
 * container's children, not at the list.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;

namespace PedalSprint.Game.UI;

/// <summary>The window manager: creates windows from the registry's templates, hands them their data and closes them all on request.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class UIController : Behaviour
{
    // set with the scene
    public GameObject Design = null!;
    public GameObject WindowsContainer = null!;
    public Canvas Canvas = null!;
    public GameObject FPFCounter = null!;

    /// <summary>
    /// Only ShowWindow adds here. A window that closes itself stays listed until CloseAllWindows
    /// replaces the list, so an entry may already be destroyed.
    /// </summary>
    private List<WindowCtrl> _windows = new();

    public static UIController? instance => InstanceOf<UIController>();

    /// <summary>
    /// Throws while no registry is loaded, so a Show method fails before anything is cloned.
    /// </summary>
    private static R.SceneUI ui => (R.data ?? throw new InvalidOperationException("no resource registry")).sceneUI;

    /// <summary>Clones a template under <paramref name="parent"/>, keeping its local layout, and activates it.</summary>
    public GameObject CreateInstance(Template template, Transform parent) => template.Instantiate(parent, false);

    /// <summary>
    /// The clone is already active when this returns, so the Init, SetData or Show call that
    /// follows works on a live window.
    /// </summary>
    public WindowCtrl ShowWindow(Template template)
    {
        var window = CreateInstance(template, WindowsContainer.transform).GetComponent<WindowCtrl>()
            ?? throw new InvalidOperationException($"template \"{template.name}\" carries no window");
        _windows.Add(window);
        return window;
    }

    public void CloseAllWindows()
    {
        foreach (var window in _windows)
        {
            if (!window.IsDestroyed)
            {
                window.Close();
            }
        }
        // Drops the references to the closed windows, so a second call has nothing left to close.
        _windows = new List<WindowCtrl>();
    }

    public void Init()
    {
        CloseAllWindows();
        ShowWindow(ui.LoginWindow);
    }

    /// <summary>The window the keys speak to: the newest one still open, passing over notifications.</summary>
    public WindowCtrl? TopWindow()
    {
        var windows = WindowsContainer.transform;
        for (var i = windows.childCount - 1; i >= 0; i--)
        {
            // Close only takes effect at the end of the frame, so a closing window is still a
            // child here and must be skipped. With login, a closing dialog and a notification as
            // children 0 to 2, the loop passes over 2 and 1 and returns login.
            if (windows.GetChild(i).gameObject.GetComponent<WindowCtrl>() is { IsDestroying: false } window and not NotificationPanelCtrl)
            {
                return window;
            }
        }
        return null;
    }

    /// <summary>
    /// Reads the X scale alone, so it speaks for the whole canvas only while both axes scale alike.
    /// </summary>
    public float GetCanvasScaleFactor() => Canvas.transform.localScale.X;

    public void ShowRaceModeSelectionWindow() => ShowWindow(ui.RaceModeSelectionWindow);

    /// <summary>
    /// The cast needs the template to carry exactly this kind of window; another WindowCtrl there
    /// throws InvalidCastException.
    /// </summary>
    public void ShowSelectTrackWindow() => ((SelectTrackWindowCtrl)ShowWindow(ui.SelectTrackWindow)).Init();

    public void ShowSensorsWindow() => ((SensorsWindowCtrl)ShowWindow(ui.SensorsWindow)).Init();

    public void ShowMyRidesWindow() => ((MyRidesWindowCtrl)ShowWindow(ui.MyRidesWindow)).Init();

    public void ShowVRSelectionWindow() => ShowWindow(ui.VRSelectionWindow);

    public void ShowJerseySelectionWindow() => ((JerseySelectionWindowCtrl)ShowWindow(ui.JerseySelectionWindow)).Init();

    public void ShowQuickPlayWindow() => ShowWindow(ui.QuickPlayWindow);

    public LobbyWindowCtrl ShowLobbyWindow() => (LobbyWindowCtrl)ShowWindow(ui.LobbyWindow);

    public void ShowChallengeRequestWindow() => ((ChallengeRequestWindowCtrl)ShowWindow(ui.ChallangeRequestWindow)).Init();

    public ChallengeAcceptWindowCtrl ShowChallengeAcceptWindow(int userId, string roomId)
    {
        var window = (ChallengeAcceptWindowCtrl)ShowWindow(ui.ChallengeAcceptWindow);
        window.SetOptions(new ChallengeAcceptWindowOptions { userId = userId, roomId = roomId });
        return window;
    }

    public void ShowWaitingPlayersWindow() => ((WaitingPlayersWindowCtrl)ShowWindow(ui.WaitingPlayersWindow)).Init();

    public void ShowHeadsetWindow() => ShowWindow(ui.HeadsetWindow);

    public void ShowCountDownWindow() => ShowWindow(ui.CountDownWindow);

    public void ShowGamePlayWindow() => ShowWindow(ui.GameplayWindow);

    public void ShowPracticeGamePlayWindow(int trackIndex) => ((PracticeGameplayWindowCtrl)ShowWindow(ui.PracticeGameplayWindow)).Init(trackIndex);

    public void ShowLeaderboardWindow(LeaderboardWindowCtrl.Type type) => ((LeaderboardWindowCtrl)ShowWindow(ui.LeaderboardWindow)).Init(type);

    /// <summary>Opens the exit dialog unless one is open already.</summary>
    public void ShowExitWindow(ExitWindowCtrl.Type type)
    {
        // A second request is dropped together with its type, even when that differs from the open
        // dialog's.
        if (ExitWindowCtrl.instance is not null)
        {
            return;
        }
        ((ExitWindowCtrl)ShowWindow(ui.ExitWindow)).Init(type);
    }

    public void ShowMessageWindow(string msg, Action? callback) => ((MessageWindowCtrl)ShowWindow(ui.MessageWindow)).SetData(msg, callback);

    /// <summary>
    /// Notifications share the container and the list, so CloseAllWindows closes them too, although
    /// TopWindow ignores them.
    /// </summary>
    public void ShowNotofication(string msg, float time) => ((NotificationPanelCtrl)ShowWindow(ui.NotificationPanel)).Show(msg, time);

    public void ShowPleaseWaitPanel(string msg) => ((PleaseWaitPanelCtrl)ShowWindow(ui.PleaseWaitPanel)).Show(msg);

    protected override void Awake()
    {
        RegisterInstance<UIController>();
        Design?.SetActive(false);
        FPFCounter?.SetActive(__Config.IS_STANDALONE_BUILD);
    }
}
#pragma warning restore IDE1006
