using System.Security.Cryptography;

namespace PedalSprint.Api.Data;

/// <summary>
/// PNG files in one folder under names the server makes, so that no name from a request ever
/// becomes part of a path.
/// </summary>
public sealed class FileStore(string folder)
{
    /// <summary>Service key of the profile pictures' store.</summary>
    public const string Pictures = "pictures";

    /// <summary>Service key of the feed images' store.</summary>
    public const string Feed = "feed";

    /// <summary>
    /// Writes <paramref name="png"/> under a fresh name, synced to the disk, and returns the name. Nothing can
    /// read the file before a row names it, so it is written in place; a crash before that row is committed
    /// leaves a file that <see cref="SweepOrphans"/> removes at the next start.
    /// </summary>
    public async Task<string> SaveAsync(byte[] png, CancellationToken cancel = default)
    {
        var name = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ".png";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Options = FileOptions.Asynchronous };
        await using (var file = new FileStream(Path.Combine(folder, name), options))
        {
            await file.WriteAsync(png, cancel);
            file.Flush(flushToDisk: true);
        }
        return name;
    }

    /// <summary>
    /// Deletes the stored files that no name in <paramref name="referenced"/> points at, and half-written
    /// files of older builds, of those last written before <paramref name="olderThan"/> (UTC); returns how many went.
    /// </summary>
    public int SweepOrphans(IReadOnlySet<string> referenced, DateTime olderThan)
    {
        var removed = 0;
        foreach (var path in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(path);
            var orphan = name.EndsWith(".png.part", StringComparison.Ordinal) || (IsStoredName(name) && !referenced.Contains(name));
            if (!orphan || File.GetLastWriteTimeUtc(path) >= olderThan)
                continue;
            File.Delete(path);
            removed++;
        }
        return removed;
    }

    /// <summary>The full path of a stored file, or null when the name is not one of ours or the file is gone.</summary>
    public string? PathOf(string? name)
    {
        if (!IsStoredName(name))
            return null;
        var path = Path.Combine(folder, name!);
        return File.Exists(path) ? path : null;
    }

    /// <summary>Deletes a stored file; unknown names are ignored.</summary>
    public void Delete(string name)
    {
        var path = PathOf(name);
        if (path is not null)
            File.Delete(path);
    }

    private static bool IsStoredName(string? name)
    {
        if (name is null || name.Length != 36 || !name.EndsWith(".png", StringComparison.Ordinal))
            return false;
        foreach (var c in name.AsSpan(0, 32))
        {
            if (!char.IsAsciiHexDigitLower(c))
                return false;
        }
        return true;
    }
}
