using PedalSprint.Sensors;

namespace PedalSprint.Game.UI;

/// <summary>One row of the Sensors window: what was found, and the choice that rides with it.</summary>
public sealed class SensorsWindowListItemOptions
{
    public string choice = "";
    public string name = "";
    public string detail = "";
    public SensorKind? kind;
    public int? signal;
}
