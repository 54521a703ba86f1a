/*
 * Gathers the rows for the Sensors window, first for an ANT stick and then from a timed Bluetooth
 * scan. A failed scan is returned as a message beside the rows already found, so a rider with only
 * a stick still gets a list.
 */
using PedalSprint.Game.Riding;
using PedalSprint.Sensors.Ant;
using PedalSprint.Sensors.Ble;

namespace PedalSprint.Game.UI;

/// <summary>Looks for a plugged-in ANT stick and, for a few seconds, for Bluetooth bike sensors and heart-rate straps.</summary>
public sealed class BikeSensorSearch : ISensorSearch
{
    public async Task<(List<SensorsWindowListItemOptions> Found, string? Problem)> FindAsync(string? bluezBus, bool hasAntKey)
    {
        var found = new List<SensorsWindowListItemOptions>();
        string? problem = null;
        if (AntBikeSensor.FindStick() is { } stick)
        {
            // One stick yields three rows: a general one, one for heart rate and one for power.
            found.Add(SensorsWindowListItemOptions.AntStick(stick, hasAntKey));
            found.Add(SensorsWindowListItemOptions.AntStickFor(SensorRole.HeartRate, stick, hasAntKey));
            found.Add(SensorsWindowListItemOptions.AntStickFor(SensorRole.Power, stick, hasAntKey));
        }
        try
        {
            // The scan takes up to several seconds, and the code after it may resume on another
            // thread, so it touches only locals.
            foreach (var sensor in await BleBikeSensor.ScanAsync(bluezBus, TimeSpan.FromSeconds(SensorsWindowCtrl.SearchSeconds)).ConfigureAwait(false))
            {
                found.AddRange(SensorsWindowListItemOptions.Bluetooth(sensor));
            }
        }
        catch (Exception e)
        {
            problem = "Bluetooth is not available: " + e.Message;
        }
        return (found, problem);
    }
}
