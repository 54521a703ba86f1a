using System.Security.Cryptography;

namespace PedalSprint.Api.Auth;

/// <summary>The server's P-256 signing key, kept as a PEM file that only its owner can read.</summary>
public static class SigningKey
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Reads the key from <paramref name="keyFile"/>, creating the file with a new key when it is absent.</summary>
    public static ECDsa LoadOrCreate(string keyFile)
    {
        if (!File.Exists(keyFile))
            TryCreate(keyFile);
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(keyFile) & ~OwnerOnly) != 0)
            File.SetUnixFileMode(keyFile, OwnerOnly);

        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(keyFile));
        }
        catch (ArgumentException)
        {
            key.Dispose();
            // Say where, never what: the file holds the secret.
            throw new InvalidOperationException($"the signing key file {keyFile} does not hold a PEM private key");
        }
        return key;
    }

    private static void TryCreate(string keyFile)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Written aside and moved in, so that a second process never reads half a key.
        var temporary = $"{keyFile}.{Environment.ProcessId}.part";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        using (var file = new StreamWriter(temporary, options))
            file.Write(key.ExportPkcs8PrivateKeyPem());
        try
        {
            File.Move(temporary, keyFile, overwrite: false);
        }
        catch (IOException) when (File.Exists(keyFile))
        {
            // Another process made it first; use theirs.
            File.Delete(temporary);
        }
    }
}
