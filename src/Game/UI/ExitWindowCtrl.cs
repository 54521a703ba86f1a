/*
 * Asks the player to confirm leaving and freezes the game meanwhile. Init records the kind of exit
 * and whether VR was on, then leaves VR and stops time; resuming undoes both. Confirming branches
 * on the kind: a race ends in a restart, the app exits, and practice saves the ride and returns to
 * the track list.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.VR;

namespace PedalSprint.Game.UI;

/// <summary>The exit confirmation: it pauses the game (and leaves VR) until the player resumes or leaves.</summary>
#pragma warning disable IDE1006, CA1707 // names shared with the rest of the game
public sealed class ExitWindowCtrl : WindowCtrl
{
    public const string RaceMessage = "Are you sure want to exit from race?";
    public const string AppMessage = "Are you sure want to exit from app?";

    /// <summary>How long leaving practice shows where its ride file went, seconds.</summary>
    public const float RideSavedNoticeTime = 4f;

    public enum Type
    {
        EXIT_FROM_RACE = 0,
        EXIT_FROM_APP = 1,
        EXIT_FROM_PRACTICE = 2,
    }

    public Text MessageLabel = null!;

    private Type _type;
    private bool _isFromVRMode;

    public static ExitWindowCtrl? instance => InstanceOf<ExitWindowCtrl>();

    public void Init(Type type)
    {
        RegisterInstance<ExitWindowCtrl>();
        _type = type;
        // Read before SwitchOutOfVr, since afterwards the state would no longer tell whether
        // resuming should go back to VR.
        _isFromVRMode = VRController.instance?.isOnVRMode ?? false;
        if (SceneController.instance is not null)
        {
            VRController.instance?.SwitchOutOfVr();
            Time.timeScale = 0f;
        }
        MessageLabel.text = type == Type.EXIT_FROM_APP ? AppMessage : RaceMessage;
    }

    public void OnClickButtonResume()
    {
        if (_isFromVRMode)
        {
            VRController.instance?.ResumeToVRMode();
        }
        Time.timeScale = 1f;
        Close();
    }

    public void OnClickButtonExit()
    {
        switch (_type)
        {
            case Type.EXIT_FROM_RACE:
                Socket.LeaveRoom();
                SceneController.instance?.Restart();
                break;
            case Type.EXIT_FROM_APP:
                SceneController.instance?.Exit();
                break;
            case Type.EXIT_FROM_PRACTICE:
                // the track list closes the practice HUD as it opens
                UIController.instance?.ShowSelectTrackWindow();
                // The notice appears only if Save returns something; with no recorder or a null
                // result the player leaves without one.
                if (RideRecorder.instance?.Save() is not null)
                {
                    UIController.instance?.ShowNotofication(RideRecorder.instance.savedText, RideSavedNoticeTime);
                }
                // Practice ends without a restart, so the freeze set in Init has to be lifted here
                // or scaled time would stay stopped.
                Time.timeScale = 1f;
                Socket.LeaveRoom();
                Close();
                break;
        }
    }
}
#pragma warning restore IDE1006, CA1707
