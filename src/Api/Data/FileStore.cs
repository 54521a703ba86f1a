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

    /// <summary>Writes <paramref name="png"/> under a fresh name and returns the name.</summary>
    public async Task<string> SaveAsync(byte[] png, CancellationToken cancel = default)
    {
        var name = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ".png";
        var path = Path.Combine(folder, name);
        // Write aside and rename, so that a reader never sees half a file.
        var temporary = path + ".part";
        await File.WriteAllBytesAsync(temporary, png, cancel);
        File.Move(temporary, path);
        return name;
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
