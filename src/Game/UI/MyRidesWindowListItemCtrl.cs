using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;

namespace PedalSprint.Game.UI;

/// <summary>One saved ride in My rides: when, what, and its figures, or why it cannot be read; a click shows it.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class MyRidesWindowListItemCtrl : Behaviour
{
    // what fits the row's labels at their sizes
    private const int MaxNameLength = 26;
    private const int MaxLabelLength = 20;

    private static readonly Color s_problem = new(1f, 0.6f, 0.45f);

    // set with the scene
    public Text WhenLabel = null!;
    public Text KindLabel = null!;
    public Text FiguresLabel = null!;
    public Image Card = null!;
    public Color ChosenOutline;
    public Color Outline;

    public MyRidesWindowListItemOptions _options = new();

    public void SetOptions(MyRidesWindowListItemOptions options)
    {
        _options = options;
        var ride = options.ride;
        if (ride.problem is { } problem)
        {
            WhenLabel.text = RideText.Cut(Path.GetFileName(ride.path), MaxNameLength);
            KindLabel.text = "";
            FiguresLabel.text = RideText.Unreadable + problem;
            FiguresLabel.color = s_problem;
            return;
        }
        WhenLabel.text = RideText.When(ride);
        KindLabel.text = RideText.Cut(ride.label, MaxLabelLength);
        FiguresLabel.text = RideText.Summary(ride);
    }

    public void ShowChosen(bool chosen) => Card.outlineColor = chosen ? ChosenOutline : Outline;

    public void OnClickThis() => gameObject.GetComponentInParent<MyRidesWindowCtrl>()?.OnClickRide(_options.index);
}
#pragma warning restore IDE1006
