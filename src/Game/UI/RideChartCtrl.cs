using System.Globalization;
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Riding.Fit;

namespace PedalSprint.Game.UI;

/// <summary>
/// One quantity of a saved ride drawn over time (minutes) or distance (km): the line, a round scale on each axis
/// with its marks and unit, and a word when the ride did not record it.
/// </summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class RideChartCtrl : Behaviour
{
    /// <summary>A chart of thousands of records is drawn through at most this many points.</summary>
    public const int MaxPoints = 400;

    public const string NotRecorded = "Not recorded in this ride";
    public const string OverTimeUnit = "over time · min";
    public const string OverDistanceUnit = "over distance · km";

    // set with the scene
    public LineChart Chart = null!;
    public Text TitleLabel = null!;
    public Text XUnitLabel = null!;
    public Text EmptyLabel = null!;
    public Text[] XMarks = [];
    public Text[] YMarks = [];
    public Color[] QuantityColors = [];

    public RideQuantity quantity { get; private set; }

    public bool overDistance { get; private set; }

    public void Show(SavedRide ride, RideQuantity quantity, bool overDistance)
    {
        this.quantity = quantity;
        this.overDistance = overDistance;
        TitleLabel.text = Title(quantity);
        XUnitLabel.text = overDistance ? OverDistanceUnit : OverTimeUnit;
        if ((int)quantity < QuantityColors.Length)
        {
            Chart.color = QuantityColors[(int)quantity];
        }

        var points = Points(ride, quantity, overDistance);
        EmptyLabel.text = points.Count > 0 ? "" : NotRecorded;
        var x = ChartScale.For(points.Count > 0 ? points[^1].X : overDistance ? ride.distance / 1000f : ride.duration / 60f, XMarks.Length - 1);
        var y = ChartScale.For(points.Count > 0 ? points.Max(p => p.Y) : 0f, YMarks.Length - 1);
        (Chart.xMin, Chart.xMax, Chart.yMin, Chart.yMax) = (0f, x.Top, 0f, y.Top);
        Chart.SetPoints(points);
        Chart.SetGrid(x.Marks(), y.Marks());
        Mark(XMarks, x, vertical: false);
        Mark(YMarks, y, vertical: true);
    }

    /// <summary>The quantity's name and unit, as the chart's title says it.</summary>
    public static string Title(RideQuantity quantity) => quantity switch
    {
        RideQuantity.SPEED => "Speed · km/h",
        RideQuantity.CADENCE => "Cadence · rpm",
        RideQuantity.POWER => "Power · W",
        _ => "Heart rate · bpm",
    };

    /// <summary>The records that hold the quantity, as (minutes or km, value), thinned to <see cref="MaxPoints"/>.</summary>
    public static List<Vector2> Points(SavedRide ride, RideQuantity quantity, bool overDistance)
    {
        var points = new List<Vector2>();
        var records = ride.records;
        var every = Math.Max(1, (records.Count + MaxPoints - 1) / MaxPoints);
        for (var i = 0; i < records.Count; i++)
        {
            if (i % every != 0 && i != records.Count - 1)
            {
                continue;
            }
            var r = records[i];
            float? value = quantity switch
            {
                RideQuantity.SPEED => r.Speed,
                RideQuantity.CADENCE => r.Cadence,
                RideQuantity.POWER => r.Power,
                _ => r.HeartRate,
            };
            if (value is { } v)
            {
                points.Add(new Vector2(overDistance ? r.Distance / 1000f : (float)(r.Time / 60), v));
            }
        }
        return points;
    }

    // Marks sit along the chart's edges, in the chart's parent: under the x axis, left of the y axis.
    private void Mark(Text[] labels, ChartScale scale, bool vertical)
    {
        var area = Chart.rectTransform;
        var size = area.sizeDelta;
        var origin = area.anchoredPosition - size * area.pivot;
        var values = scale.Marks().ToArray();
        var format = scale.Decimals == 0 ? "0" : "0." + new string('0', scale.Decimals);
        for (var i = 0; i < labels.Length; i++)
        {
            var label = labels[i];
            label.gameObject.SetActive(i < values.Length);
            if (i >= values.Length)
            {
                continue;
            }
            label.text = values[i].ToString(format, CultureInfo.InvariantCulture);
            var fraction = scale.Top > 0f ? values[i] / scale.Top : 0f;
            var rect = label.rectTransform;
            rect.anchoredPosition = vertical
                ? new Vector2(origin.X - rect.sizeDelta.X - 6f, origin.Y + size.Y * (1f - fraction) - rect.sizeDelta.Y * 0.5f)
                : new Vector2(origin.X + size.X * fraction - rect.sizeDelta.X * 0.5f, origin.Y + size.Y + 4f);
        }
    }
}
#pragma warning restore IDE1006
