/*
 * Shows the rider's name, waits, then opens the next window and closes itself. Awake starts the
 * whole sequence, so creating the window is enough.
 */
using System.Collections;
using PedalSprint.Engine.Routines;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.VR;

namespace PedalSprint.Game.UI;

/// <summary>Greets the rider for 2 seconds before the headset window (VR) or the count-down.</summary>
public sealed class WelcomeWindowCtrl : WindowCtrl
{
    public const float ShowTime = 2f;

    public Text UserName = null!;

    protected override void Awake()
    {
        UserName.text = Formats.RiderName(SceneController.instance?.userInfo);
        StartCoroutine(_Next());
    }

    private IEnumerator _Next()
    {
        yield return new WaitForSeconds(ShowTime);
        // Read after the wait, so the latest choice counts; without a controller the comparison is
        // false and the count-down opens.
        if (VRController.instance?.vrModeSelected == true)
        {
            UIController.instance?.ShowHeadsetWindow();
        }
        else
        {
            UIController.instance?.ShowCountDownWindow();
        }
        Close();
    }
}
