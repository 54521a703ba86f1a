/*
 * Awake starts the _CountDown coroutine, which shows one fading text a second through
 * CreateFadeInText, then hands over to the gameplay window and closes this one.
 */
using System.Collections;
using System.Globalization;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Routines;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.VR;

namespace PedalSprint.Game.UI;

/// <summary>Brings in the computer riders, counts down (10 in VR, else 5) to "GO", then starts the race.</summary>
public sealed class CountDownWindowCtrl : WindowCtrl
{
    public const string Go = "GO";

    public GameObject KeyboardHint = null!;

    private static readonly WaitForSeconds s_second = new(1f);

    public void CreateFadeInText(string text)
    {
        // Without the registry there is no text template: the number is skipped, but the count
        // goes on and the race still starts.
        if (R.data is not { } registry)
        {
            return;
        }
        registry.sceneUI.FadeInTextComponent.Instantiate<FadeInTextComponentCtrl>(transform, false).Animate(text);
    }

    protected override void Awake()
    {
        KeyboardHint.SetActive(SpeedSensorReceiver.instance?.isKeyboardSpeed == true);
        StartCoroutine(_CountDown());
        NPCController.instance?.AddNPCPlayers();
        if (VRController.instance is { vrModeSelected: true } vr)
        {
            vr.SwitchToVR();
        }
    }

    private IEnumerator _CountDown()
    {
        var n = VRController.instance?.vrModeSelected == true ? 10 : 5;
        yield return s_second;
        // Zero is included for GO, so 5 gives six texts; with the second before and the one after
        // GO, the race starts after about 7 seconds, or 12 when counting from 10.
        for (var count = n; count >= 0; count--)
        {
            CreateFadeInText(count == 0 ? Go : count.ToString(CultureInfo.InvariantCulture));
            yield return s_second;
        }
        // The gameplay window is requested before START_GAME goes out, and this window, which runs
        // the coroutine, closes last.
        UIController.instance?.ShowGamePlayWindow();
        SceneController.instance?.TriggerEvent(GameEvent.START_GAME);
        Close();
    }
}
