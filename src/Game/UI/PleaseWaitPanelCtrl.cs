using System.Collections;
using PedalSprint.Engine.Routines;
using PedalSprint.Engine.UI;

namespace PedalSprint.Game.UI;

/// <summary>A wait message that closes itself; a newer panel replaces an open one.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class PleaseWaitPanelCtrl : WindowCtrl
{
    public const float DefaultCloseTime = 10f;

    public Text MessageText = null!;

    public static PleaseWaitPanelCtrl? instance => InstanceOf<PleaseWaitPanelCtrl>();

    public void Show(string msg)
    {
        MessageText.text = msg;
        YieldClose(DefaultCloseTime);
    }

    /// <summary>Closes the panel after <paramref name="time"/> seconds unless an earlier close gets there first.</summary>
    public void YieldClose(float time) => StartCoroutine(_Close(time));

    protected override void Awake()
    {
        if (instance is { } older && older != this)
        {
            older.Close();
        }
        RegisterInstance<PleaseWaitPanelCtrl>();
    }

    private IEnumerator _Close(float time)
    {
        yield return new WaitForSeconds(time);
        Close();
    }
}
#pragma warning restore IDE1006
