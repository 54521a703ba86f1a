using PedalSprint.Game.Riding;

namespace PedalSprint.Game.UI;

/// <summary>Ranks practice riders by the distance of their current round, least first.</summary>
public sealed class Comp : IComparer<PracticePlayerCtrl>
{
    public int Compare(PracticePlayerCtrl? x, PracticePlayerCtrl? y) => (x?.distance ?? 0f).CompareTo(y?.distance ?? 0f);
}
