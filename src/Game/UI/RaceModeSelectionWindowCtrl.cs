using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.VR;

namespace PedalSprint.Game.UI;

/// <summary>Practice or sprint; the back button asks whether to leave the app.</summary>
public sealed class RaceModeSelectionWindowCtrl : WindowCtrl
{
    public void OnClickPracticeButton()
    {
        if (SceneController.instance is { } scene)
        {
            scene.raceMode = RaceMode.PRACTICE;
            // an invitation open from the sprint menus would join its race with a practice rider
            scene.StopListenIncomingRequest();
            ChallengeAcceptWindowCtrl.instance?.Close();
        }
        Close();
        UIController.instance?.ShowSelectTrackWindow();
    }

    public void OnClickSprintButton()
    {
        Close();
        StartSprint();
        // a ghost chosen in My rides and left behind on the way does not ride this sprint
        if (NPCController.instance is { } npcs)
        {
            npcs.ghostRide = null;
        }
    }

    /// <summary>The sprint road: VR choice or jersey, with the road behind and friends' challenges heard.</summary>
    public static void StartSprint()
    {
        var scene = SceneController.instance;
        if (scene is not null)
        {
            scene.raceMode = RaceMode.SPRINT;
        }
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

    public void OnClickMyRidesButton()
    {
        Close();
        UIController.instance?.ShowMyRidesWindow();
    }

    public void OnClickSensorsButton()
    {
        Close();
        UIController.instance?.ShowSensorsWindow();
    }

    /// <summary>
    /// Unlike the other buttons, this one does not close the window, so it is still there if the
    /// player decides to stay.
    /// </summary>
    public override void OnClickBackButton() => UIController.instance?.ShowExitWindow(ExitWindowCtrl.Type.EXIT_FROM_APP);

    protected override void Awake() => SceneController.instance?.ShowSceneContents(false);
}
