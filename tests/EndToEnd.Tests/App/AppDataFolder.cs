namespace PedalSprint.EndToEnd.Tests.App;

/// <summary>
/// A data folder of its own for each App a test runs: an App finds another's servers through its data folder, so
/// tests running side by side must never share one.
/// </summary>
internal static class AppDataFolder
{
    /// <summary>A fresh folder to give as XDG_DATA_HOME.</summary>
    public static string New() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "pedalsprint-app-tests", Guid.NewGuid().ToString("N"))).FullName;
}
