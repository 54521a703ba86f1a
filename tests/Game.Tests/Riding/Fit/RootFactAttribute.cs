namespace PedalSprint.Game.Tests.Riding.Fit;

/// <summary>A test that mounts a file system of its own, which takes root (as CI runs); skipped for anyone else.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute() => Skip = Environment.IsPrivilegedProcess ? null : "mounting a small disk needs root";
}
