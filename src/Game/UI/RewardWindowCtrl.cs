using System.Collections;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Routines;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Riding.Fit;

namespace PedalSprint.Game.UI;

/// <summary>The distance and time of the finished race for a few seconds, then the leaderboard.</summary>
public sealed class RewardWindowCtrl : WindowCtrl
{
    public const float ShowTime = 5f;

    public const string FinishedTitle = "Well done!";
    public const string FinishedLine = "You crossed the finish line";
    public const string WonTitle = "You won!";
    public const string RideTitle = "Good ride!";
    public const string LastTitle = "You made it!";

    public Text TitleLabel = null!;
    public Text PlaceLabel = null!;
    public Text DistanceLabel = null!;
    public Text TimeLabel = null!;
    public Text RideSavedLabel = null!;
    public RideChartCtrl SpeedChart = null!;

    public void OnClickButtonPlayAgain() => SceneController.instance?.Restart();

    /// <summary>
    /// Leaves the game the way the exit window does: the server hears the player is no longer racing, then a
    /// hosted game hands back to its host app and a standalone one quits.
    /// </summary>
    public void OnClickButtonGoHome() => SceneController.instance?.Exit();

    protected override void Awake()
    {
        if (SceneController.instance is not { } scene)
        {
            return;
        }
        // the ride as it was at the line: the HUD may have counted on since
        var ride = RideRecorder.instance?.lastRide;
        DistanceLabel.text = Formats.OneDecimal((ride?.Distance ?? 0f) * 0.001f);
        TimeLabel.text = Formats.Clock((float)(ride?.Time ?? 0));
        ShowPlace(scene);
        RideSavedLabel.text = RideRecorder.instance?.savedText ?? "";
        ShowSpeedChart();
        StartCoroutine(_PostFeedAndClose());
    }

    // Drawn from the file just saved, so the chart is the ride as it was kept; with no file there is no chart.
    private void ShowSpeedChart()
    {
        var ride = RideRecorder.instance?.lastSavedPath is { } path ? SavedRide.Read(path) : null;
        SpeedChart.transform.parent?.gameObject.SetActive(ride is { problem: null });
        if (ride is { problem: null })
        {
            SpeedChart.Show(ride, RideQuantity.SPEED, overDistance: false);
        }
    }

    // The words fit the place: praise for the podium, no "Well done!" for the last one in.
    private void ShowPlace(SceneController scene)
    {
        if (Alive(scene.player) is not { } player)
        {
            return;
        }
        var comparer = new GameplayWindowCtrl.Comp();
        var riders = 1;
        var place = 1;
        foreach (var rider in scene.opponentPlayers.Values)
        {
            if (rider.IsDestroyed || rider == player)
            {
                continue;
            }
            riders++;
            if (comparer.Compare(rider, player) > 0)
            {
                place++;
            }
        }
        if (riders == 1)
        {
            return;
        }
        var standing = Formats.Place(place, riders);
        (TitleLabel.text, PlaceLabel.text) = place switch
        {
            1 => (WonTitle, standing + " · first across the line"),
            _ when place == riders => (LastTitle, standing + " · every ride makes the next one faster"),
            <= 3 => (FinishedTitle, standing + " · on the podium"),
            _ => (RideTitle, "You finished " + standing),
        };
    }

    private IEnumerator _PostFeedAndClose()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return new WaitForSeconds(ShowTime);
        UIController.instance?.ShowLeaderboardWindow(LeaderboardWindowCtrl.Type.LEADERBOARD);
        Close();
    }
}
