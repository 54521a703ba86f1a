using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.UI;

/// <summary>
/// Draws a practice marker where its rider stands on the track's map, with the rider's name under it; the local
/// rider's marker wears the accent ring and stays on top of the others.
/// </summary>
public sealed class TrackMarkerPin : Behaviour
{
    // set with the scene
    public PracticePlayerCtrl Player = null!;
    public Image Ring = null!;
    public Text NameLabel = null!;
    public GameObject Body = null!;
    public Color LocalRing = Color.white;
    public Color OtherRing = Color.white;

    private string? _shownName;
    private bool _named;

    protected override void LateUpdate()
    {
        var placed = Player.isPlaced && Player.track is not null;
        if (Body.activeSelf != placed)
        {
            Body.SetActive(placed);
        }
        if (!placed || transform.parent?.gameObject.GetComponent<RectTransform>() is not { } hud
            || Player.track!.gameObject.GetComponent<RectTransform>() is not { } map)
        {
            return;
        }
        var area = hud.layoutRect;
        var drawn = map.layoutRect;
        var middle = new Vector2(drawn.x - area.x + drawn.width * 0.5f, drawn.y - area.y + drawn.height * 0.5f);
        var rect = gameObject.GetComponent<RectTransform>()!;
        rect.anchoredPosition = middle + Player.track.ToMap(transform.localPosition);
        if (!_named || !ReferenceEquals(_shownName, Player.userName))
        {
            _named = true;
            _shownName = Player.userName;
            NameLabel.text = Formats.ShownName(_shownName);
        }
        Ring.color = Player.isMine ? LocalRing : OtherRing;
        if (Player.isMine && transform.GetSiblingIndex() != transform.parent!.childCount - 1)
        {
            transform.SetAsLastSibling();
        }
    }
}
