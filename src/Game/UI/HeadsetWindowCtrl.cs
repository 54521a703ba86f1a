using System.Collections;
using PedalSprint.Engine.Routines;

namespace PedalSprint.Game.UI;

/// <summary>Asks the rider to put the viewer on; the count-down follows 5 seconds later.</summary>
public sealed class HeadsetWindowCtrl : WindowCtrl
{
    public const float ShowTime = 5f;

    protected override void Awake() => StartCoroutine(_Next());

    private IEnumerator _Next()
    {
        yield return new WaitForSeconds(ShowTime);
        UIController.instance?.ShowCountDownWindow();
        Close();
    }
}
