namespace PedalSprint.Sensors.Tests.Ble;

/// <summary>A test against BlueZ on a private bus; skipped outside CI when python3-dbusmock is missing.</summary>
public sealed class BlueZFactAttribute : FactAttribute
{
    public BlueZFactAttribute() => Skip = BlueZMock.SkipReason;
}
