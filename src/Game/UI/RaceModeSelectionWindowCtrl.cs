using PedalSprint.Game.Core;
using PedalSprint.Game.VR;

namespace PedalSprint.Game.UI;

/// <summary>Practice or sprint; the back button asks whether to leave the app.</summary>
public sealed class RaceModeSelectionWindowCtrl : WindowCtrl
{
    /// <summary>Practice laps come later; the button says so.</summary>
    public void OnClickPracticeButton() => UIController.instance?.ShowNotofication(UIController.ComingSoon, UIController.ComingSoonTime);

    public void OnClickSprintButton()
    {
        var scene = SceneController.instance;
        if (scene is not null)
        {
            scene.raceMode = RaceMode.SPRINT;
        }
        Close();
        if (__Config.VR_ENABLED)
        {
            UIController.instance?.ShowVRSelectionWindow();
        }
        else
        {
            UIController.instance?.ShowJerseySelectionWindow();
        }
        scene?.ShowSceneContents(true);
        scene?.StartListenIncomingRequest();
    }

    public override void OnClickBackButton() => UIController.instance?.ShowExitWindow(ExitWindowCtrl.Type.EXIT_FROM_APP);

    protected override void Awake() => SceneController.instance?.ShowSceneContents(false);
}
