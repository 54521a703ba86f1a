using System.Globalization;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Online;

/// <summary>Lays out and renders the result picture for the activity feed; inactive except while it is captured.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class FeedImageCreatorCtrl : Behaviour
{
    // set with the scene
    public RenderTexture renderTexture = null!;
    public Camera? Camera;
    /// <summary>The layout drawn over the camera's picture, into the same target.</summary>
    public Canvas? Canvas;
    public Text PositionText = null!;
    public Text AvgSpeedText = null!;
    public Text MaxSpeedText = null!;
    public Text DistanceText = null!;
    public Text TimeText = null!;
    public Text CalorieText = null!;

    public void Enable() => gameObject.SetActive(true);

    public void Disable() => gameObject.SetActive(false);

    /// <summary>Draws the picture into <see cref="renderTexture"/> and leaves it as the target pixels are read from.</summary>
    public void Render()
    {
        RenderTexture.active = renderTexture;
        Camera?.Render();
        Canvas?.Render();
    }

    public void SetValues(int position, float avgSpeed, float maxSpeed, float distance, int time, int calorie)
    {
        PositionText.text = position.ToString(CultureInfo.InvariantCulture);
        AvgSpeedText.text = Formats.Whole(avgSpeed) + " km/h";
        MaxSpeedText.text = Formats.Whole(maxSpeed) + " km/h";
        DistanceText.text = Formats.OneDecimal(distance) + " km";
        TimeText.text = (time / 60).ToString(CultureInfo.InvariantCulture) + "m";
        CalorieText.text = calorie.ToString(CultureInfo.InvariantCulture) + " cal";
    }
}
#pragma warning restore IDE1006
