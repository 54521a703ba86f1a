using PedalSprint.Game.Core;

namespace PedalSprint.Game.UI;

/// <summary>A choice between challenging friends and starting the race at once; opened only through the window manager.</summary>
public sealed class LobbyWindowCtrl : WindowCtrl
{
    public void OnClickChallengeFriendsButton()
    {
        if (UIController.instance is { } ui && R.data is { } registry)
        {
            ((ChallengeRequestWindowCtrl)ui.ShowWindow(registry.sceneUI.ChallangeRequestWindow)).Init();
        }
        Close();
    }

    public void OnClickStartGameButton()
    {
        if (UIController.instance is { } ui && R.data is { } registry)
        {
            ui.ShowWindow(registry.sceneUI.WelcomeWindow);
        }
        Close();
    }
}
