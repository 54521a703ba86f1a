/*
 * Moves the bar through fixed steps of 10, 70 and 100 percent around two timed waits and the
 * loading of the main scene; the steps are not measured progress.
 */
using System.Collections;
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Routines;
using PedalSprint.Engine.UI;

namespace PedalSprint.Game.UI;

/// <summary>The start-up scene's progress bar while the main scene loads.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class LoadingScreenCtrl : Behaviour
{
    public const string MainSceneName = "Main";

    public RectTransform LoadingBar = null!;

    private Vector2 _loadingBarSize;

    /// <summary>
    /// Scales the full width taken in Start: a 400 wide bar at 70 percent becomes 280.
    /// </summary>
    public void SetLoadPercentage(float percentage) =>
        LoadingBar.sizeDelta = new Vector2(_loadingBarSize.X * percentage / 100f, _loadingBarSize.Y);

    protected override void Start()
    {
        // Must be read before the first SetLoadPercentage, which overwrites the bar's size.
        _loadingBarSize = LoadingBar.sizeDelta;
        SetLoadPercentage(10f);
        StartCoroutine(_Load());
    }

    private IEnumerator _Load()
    {
        yield return null;
        yield return new WaitForSeconds(2f);
        SetLoadPercentage(70f);
        yield return new WaitForSeconds(2f);
        yield return World.Current.Scenes.LoadSceneAsync(MainSceneName);
        SetLoadPercentage(100f);
    }
}
#pragma warning restore IDE1006
