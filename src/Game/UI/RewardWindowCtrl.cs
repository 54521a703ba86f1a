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

    public Text DistanceLabel = null!;
    public Text TimeLabel = null!;
    public Text RideSavedLabel = null!;
    public RideChartCtrl SpeedChart = null!;

    public void OnClickButtonPlayAgain() => SceneController.instance?.Restart();

    /// <summary>Quits the application (after the server hears the player is no longer racing).</summary>
    public void OnClickButtonGoHome() => SceneController.instance?.QuitApplication();

    protected override void Awake()
    {
        if (SceneController.instance is null)
        {
            return;
        }
        // the ride as it was at the line: the HUD may have counted on since
        var ride = RideRecorder.instance?.lastRide;
        DistanceLabel.text = Formats.OneDecimal((ride?.Distance ?? 0f) * 0.001f);
        TimeLabel.text = Formats.Clock((float)(ride?.Time ?? 0));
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

    private IEnumerator _PostFeedAndClose()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return new WaitForSeconds(ShowTime);
        UIController.instance?.ShowLeaderboardWindow(LeaderboardWindowCtrl.Type.LEADERBOARD);
        Close();
    }
}
