using PedalSprint.Game.Tests.Riding.Fit;
using PedalSprint.Sensors.Tests.Ble;

namespace PedalSprint.Game.Tests.Riding.Sensors;

/// <summary>A test against BlueZ on a private bus whose ride file Garmin's FIT SDK reads; skipped outside CI when either is missing.</summary>
public sealed class BlueZFitSdkFactAttribute : FactAttribute
{
    public BlueZFitSdkFactAttribute() => Skip = BlueZMock.SkipReason ?? FitSdk.SkipReason;
}
