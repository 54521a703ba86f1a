using System.Globalization;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;

namespace PedalSprint.Game.UI;

/// <summary>One row of the track list: the track's picture, name and length; a click rides it.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class SelectTrackWindowListItemCtrl : Behaviour
{
    // set with the scene
    public Image Thumb = null!;
    public Text NameLabel = null!;
    public Text DistanceLabel = null!;

    public SelectTrackWindowListItemOptions _options = new();

    /// <summary>A track's length as the list shows it: 10 gives "10km", 2.5 gives "2.5km".</summary>
    public static string DistanceText(float kilometres) => kilometres.ToString(CultureInfo.InvariantCulture) + "km";

    public void SetOptions(SelectTrackWindowListItemOptions options)
    {
        _options = options;
        Thumb.sprite = options.track.Thumb;
        NameLabel.text = options.track.Name;
        DistanceLabel.text = DistanceText(options.track.Distance);
    }

    public void OnClickThis() => gameObject.GetComponentInParent<SelectTrackWindowCtrl>()?.OnClickTrack(_options.trackIndex);
}
#pragma warning restore IDE1006
