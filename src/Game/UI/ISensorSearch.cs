namespace PedalSprint.Game.UI;

/// <summary>How the Sensors window finds the sensors it lists.</summary>
public interface ISensorSearch
{
    /// <summary>The sensors found (the keyboard aside), and why a kind of sensor could not be searched for, if one could not.</summary>
    Task<(List<SensorsWindowListItemOptions> Found, string? Problem)> FindAsync(string? bluezBus, bool hasAntKey);
}
