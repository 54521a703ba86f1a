using PedalSprint.Game.VR;

namespace PedalSprint.Game.UI;

/// <summary>The choice between the phone viewer and the flat screen for the coming race.</summary>
public sealed class VRSelectionWindowCtrl : WindowCtrl
{
    public void OnClickVRButton() => Choose(true);

    public void OnClickOtherButton() => Choose(false);

    public override void OnClickBackButton()
    {
        UIController.instance?.ShowRaceModeSelectionWindow();
        Close();
    }

    private void Choose(bool vr)
    {
        if (VRController.instance is { } controller)
        {
            controller.vrModeSelected = vr;
        }
        UIController.instance?.ShowJerseySelectionWindow();
        Close();
    }
}
