namespace PedalSprint.Game.Tests.Riding.Fit;

/// <summary>A test that reads a file with Garmin's FIT SDK; skipped outside CI when the SDK is not installed.</summary>
public sealed class FitSdkFactAttribute : FactAttribute
{
    public FitSdkFactAttribute() => Skip = FitSdk.SkipReason;
}
