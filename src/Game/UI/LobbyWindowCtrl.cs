using PedalSprint.Game.Core;

namespace PedalSprint.Game.UI;

/// <summary>A choice between challenging friends and starting the race at once; opened only through the window manager.</summary>
public sealed class LobbyWindowCtrl : WindowCtrl
{
    /// <summary>Challenges come with the challenge windows; the button says so and the lobby stays.</summary>
    public void OnClickChallengeFriendsButton() => UIController.instance?.ShowNotofication(UIController.ComingSoon, UIController.ComingSoonTime);

    public void OnClickStartGameButton()
    {
        if (UIController.instance is { } ui && R.data is { } registry)
        {
            ui.ShowWindow(registry.sceneUI.WelcomeWindow);
        }
        Close();
    }
}
