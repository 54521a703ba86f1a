/*
 * Picks the jersey set by the user's gender and handles a jersey click. A click moves the
 * selection mark, publishes the number to the room and starts a short delay, after which the next
 * step opens and this window closes. Init has to run first to show the right set; without a user
 * it shows the male one.
 */
using System.Collections;
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Routines;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.UI;

/// <summary>The jersey choice, published as the room player property "jerseyId"; then quick play (or, in local play, the race).</summary>
public sealed class JerseySelectionWindowCtrl : WindowCtrl
{
    public const string JerseyIdKey = "jerseyId";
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
    }

    public void OnSelectJersey(int jerseyIndex)
    {
        // Jersey numbers start at 1: jersey 3 reads entry 2, and 0 or a number past the array's
        // length throws.
        var target = JerseyItemsPositions[jerseyIndex - 1];
        // The mark slides sideways only; its own height is kept.
        Selection.anchoredPosition = new Vector2(target.anchoredPosition.X, Selection.anchoredPosition.Y);
        Socket.SetPlayerCustomProperty(JerseyIdKey, jerseyIndex);
        StartCoroutine(_Next());
    }

    public override void OnClickBackButton()
    {
        UIController.instance?.ShowRaceModeSelectionWindow();
        Close();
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
