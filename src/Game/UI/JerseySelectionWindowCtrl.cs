using System.Collections;
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Routines;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.UI;

/// <summary>
/// The jersey choice, published as the room player property "jerseyId"; then quick play (or, in local play, the
/// race). The choice is kept for the next time: the window opens with it marked, and Return takes it.
/// </summary>
public sealed class JerseySelectionWindowCtrl : WindowCtrl
{
    public const string JerseyIdKey = "jerseyId";
    /// <summary>The stored preference with the jersey chosen last.</summary>
    public const string ChosenJerseyKey = "jersey_choice";
    public const float NextWindowDelay = 0.5f;

    public GameObject JerseyMaleSet = null!;
    public GameObject JerseyFemaleSet = null!;
    public RectTransform Selection = null!;
    /// <summary>Entry n - 1 belongs to jersey number n.</summary>
    public RectTransform[] JerseyItemsPositions = [];

    public void Init()
    {
        var female = SceneController.instance?.userInfo?.gender == UserInfo.Gender.FEMALE;
        JerseyMaleSet.SetActive(!female);
        JerseyFemaleSet.SetActive(female);
        var buttons = new List<Button>();
        (female ? JerseyFemaleSet : JerseyMaleSet).GetComponentsInChildren(buttons);
        // a kit the shown set lacks (a male one for a female rider) leaves the first one marked
        var chosen = PlayerPrefs.GetInt(ChosenJerseyKey, 1);
        if (buttons.Find(b => b.gameObject.name == JerseyButtonName(chosen)) is not { } button)
        {
            chosen = 1;
            button = buttons.Find(b => b.gameObject.name == JerseyButtonName(chosen));
        }
        Mark(chosen);
        DefaultButtons = button is null ? [] : [button];
    }

    /// <summary>The name of jersey n's button in either set.</summary>
    public static string JerseyButtonName(int jerseyIndex) => "Jersey" + jerseyIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void OnSelectJersey(int jerseyIndex)
    {
        Mark(jerseyIndex);
        PlayerPrefs.SetInt(ChosenJerseyKey, jerseyIndex);
        Socket.SetPlayerCustomProperty(JerseyIdKey, jerseyIndex);
        StartCoroutine(_Next());
    }

    public override void OnClickBackButton()
    {
        UIController.instance?.ShowRaceModeSelectionWindow();
        Close();
    }

    private void Mark(int jerseyIndex)
    {
        var target = JerseyItemsPositions[jerseyIndex - 1];
        Selection.anchoredPosition = new Vector2(target.anchoredPosition.X, Selection.anchoredPosition.Y);
    }

    private IEnumerator _Next()
    {
        yield return new WaitForSeconds(NextWindowDelay);
        // User id 0 is local play, which skips the quick play window.
        if (__Config.USER_ID != 0)
        {
            UIController.instance?.ShowQuickPlayWindow();
        }
        else
        {
            SceneController.instance?.StartQuickPlay();
        }
        Close();
    }
}
