namespace PedalSprint.Api.Hosting;

/// <summary>
/// What is wrong with an operator's paths, found before anything is created, so that a refused start leaves
/// nothing behind and says why in one line.
/// </summary>
public static class PathProblems
{
    /// <summary>The first problem with <paramref name="paths"/>, or null when the server may start on them.</summary>
    /// <param name="mayCreateDbFolder">Whether a SQLite file's missing folder may be made.</param>
    /// <param name="keyNamed">Whether the key file was named rather than left in the data folder.</param>
    public static string? Find(ApiPaths paths, bool mayCreateDbFolder, bool keyNamed)
    {
        if (!Data.ApiDatabase.IsPostgres(paths.DbPath))
        {
            if (Directory.Exists(paths.DbPath))
                return $"--db {paths.DbPath} is a folder, not a database file";
            var folder = Path.GetDirectoryName(paths.DbPath)!;
            if (!mayCreateDbFolder && !Directory.Exists(folder))
                return $"the folder {folder} of --db does not exist (--create-db-folder makes it)";
        }
        if (File.Exists(paths.DataFolder))
            return $"the data folder {paths.DataFolder} is a file";
        if (keyNamed)
        {
            if (Directory.Exists(paths.KeyFile))
                return $"--key {paths.KeyFile} is a folder, not a key file";
            // A missing key is made, as on a first run, but only where the operator's folder already is.
            var keyFolder = Path.GetDirectoryName(paths.KeyFile)!;
            if (!File.Exists(paths.KeyFile) && !Directory.Exists(keyFolder))
                return $"--key {paths.KeyFile} does not exist, nor does its folder {keyFolder}";
        }
        return null;
    }
}
