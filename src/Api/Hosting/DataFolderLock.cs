namespace PedalSprint.Api.Hosting;

/// <summary>An exclusive lock on the data folder, held by at most one running server.</summary>
public static class DataFolderLock
{
    /// <summary>The held lock, or null when another server holds it. The lock ends with the process, however it ends.</summary>
    public static FileStream? TryTake(ApiPaths paths)
    {
        try
        {
            return new FileStream(Path.Combine(paths.DataFolder, "server.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
