namespace PedalSprint.Sensors.Tests.Ble;

/// <summary>A table of tests against BlueZ on a private bus; skipped outside CI when python3-dbusmock is missing.</summary>
public sealed class BlueZTheoryAttribute : TheoryAttribute
{
    public BlueZTheoryAttribute() => Skip = BlueZMock.SkipReason;
}
