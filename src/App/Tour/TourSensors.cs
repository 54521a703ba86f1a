using PedalSprint.Game.UI;
using PedalSprint.Sensors;

namespace PedalSprint.App.Tour;

/// <summary>
/// What the Sensors window finds in the tour, which runs with no bike near: a stick without its network key, three
/// Bluetooth bike sensors, nearest first, and a heart-rate strap.
/// </summary>
public sealed class TourSensors : ISensorSearch
{
    private static readonly IReadOnlyList<FoundSensor> s_bluetooth =
    [
        new("ble:F4:2A:7C:10:5A:1F", "SmartBike 5A1F", SensorKind.FitnessMachine, -54),
        new("ble:D0:3E:91:4B:22:81", "SPD-CAD 22817", SensorKind.SpeedAndCadence, -67),
        new("ble:C8:11:5D:90:40:21", "PowerPedal 4021", SensorKind.PowerMeter, -81),
        new("ble:E2:47:0B:6C:77:81", "HRM-Pro 7781", SensorKind.HeartRate, -62),
    ];

    public Task<(List<SensorsWindowListItemOptions> Found, string? Problem)> FindAsync(string? bluezBus, bool hasAntKey)
    {
        List<SensorsWindowListItemOptions> found =
        [
            SensorsWindowListItemOptions.AntStick("/dev/ttyUSB0", hasAntKey),
            .. s_bluetooth.SelectMany(SensorsWindowListItemOptions.Bluetooth),
        ];
        return Task.FromResult<(List<SensorsWindowListItemOptions>, string?)>((found, null));
    }
}
