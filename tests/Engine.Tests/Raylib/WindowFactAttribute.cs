namespace PedalSprint.Engine.Tests.Raylib;

/// <summary>A test that needs a real window: skipped only when there is no display and the run is not CI.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowSkip.Reason;
}

/// <summary>A table of cases that needs a real window; skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowSkip.Reason;
}

/// <summary>Why window tests are skipped here, or null when they run.</summary>
public static class WindowSkip
{
    public static string? Reason
    {
        get
        {
            var ci = Environment.GetEnvironmentVariable("CI");
            var underCi = !string.IsNullOrEmpty(ci) && ci != "false" && ci != "0";
            var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            return display || underCi ? null : "needs a display: run under xvfb-run (under CI it always runs)";
        }
    }
}
