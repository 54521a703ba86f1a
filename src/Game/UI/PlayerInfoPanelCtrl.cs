using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.UI;

/// <summary>The name panel floating over a rider; the rider's controller shows and hides it.</summary>
public sealed class PlayerInfoPanelCtrl : Behaviour
{
    public Animator Animator = null!;
    public Text UserName = null!;
    public Image Flag = null!;

    public void SetData(UserInfo info) => UserName.text = Formats.RiderName(info);

    public void Show() => Animator.SetTrigger("show");

    public void Hide() => Animator.SetTrigger("hide");
}
