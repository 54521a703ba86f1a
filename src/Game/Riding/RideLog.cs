using PedalSprint.Game.Riding.Fit;

namespace PedalSprint.Game.Riding;

/// <summary>The saved rides in the rides folder, read back from the files themselves, newest first.</summary>
public static class RideLog
{
    /// <summary>Every file in <paramref name="folder"/> but half-written ones; an absent folder has none.</summary>
    public static List<SavedRide> List(string? folder)
    {
        if (folder is null || !Directory.Exists(folder))
        {
            return [];
        }
        string[] files;
        try
        {
            files = Directory.GetFiles(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
        return files
            .Where(f => !f.EndsWith(".partial", StringComparison.OrdinalIgnoreCase))
            .Select(SavedRide.Read)
            .OrderByDescending(r => r.startUtc)
            .ThenByDescending(r => r.path, StringComparer.Ordinal)
            .ToList();
    }
}
