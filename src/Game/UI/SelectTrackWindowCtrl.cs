/*
 * Lists the registry's practice tracks and turns a click on a row into the practice HUD for that
 * track. UIController calls Init after creating the window, and Init builds the rows. Each row
 * carries its loop index and hands it back through OnClickTrack, so that number must remain the
 * position in the registry's Tracks array, which the HUD uses to look up the track prefab.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Game.Core;

namespace PedalSprint.Game.UI;

/// <summary>The practice tracks, one row each; a row opens the practice HUD on its track.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class SelectTrackWindowCtrl : WindowCtrl
{
    // set with the scene
    public GameObject ContentList = null!;

    public static SelectTrackWindowCtrl? instance => InstanceOf<SelectTrackWindowCtrl>();

    /// <summary>One row per registry track, in list order.</summary>
    public void Init()
    {
        // Without a window manager or a registry the list simply stays empty.
        if (UIController.instance is not { } ui || R.data is not { } registry)
        {
            return;
        }
        var tracks = registry.sceneUI.Tracks;
        for (var i = 0; i < tracks.Length; i++)
        {
            var row = ui.CreateInstance(registry.sceneUI.SelectTrackWindowListItem, ContentList.transform).GetComponent<SelectTrackWindowListItemCtrl>()
                ?? throw new InvalidOperationException("the track row template carries no row");
            row.SetOptions(new SelectTrackWindowListItemOptions { trackIndex = i, track = tracks[i] });
        }
    }

    public void OnClickTrack(int trackIndex)
    {
        UIController.instance?.ShowPracticeGamePlayWindow(trackIndex);
        Close();
    }

    public override void OnClickBackButton()
    {
        UIController.instance?.ShowRaceModeSelectionWindow();
        Close();
    }

    protected override void Awake()
    {
        RegisterInstance<SelectTrackWindowCtrl>();
        // A practice HUD may still be open when the player returns to the list; it is closed here
        // so that the next choice does not open a second one.
        PracticeGameplayWindowCtrl.instance?.Close();
    }
}
#pragma warning restore IDE1006
