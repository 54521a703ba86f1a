using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.Tokens;
using PedalSprint.Api.Auth;
using PedalSprint.Api.Endpoints;

namespace PedalSprint.App.Hosting;

/// <summary>
/// The servers one App runs for the other Apps on the machine, named by a small file in the data folder that only
/// its user can read: the REST port, the room server's UDP port, the owner's process id and a random secret of the
/// owner's. A file others could read or write, whose owner has gone, or whose REST server cannot prove it holds the
/// secret, is ignored.
/// </summary>
public sealed record SharedServers(int ApiPort, int RoomsPort, int OwnerPid, string Secret)
{
    public const string FileName = "servers.json";

    private const UnixFileMode OthersMayTouch = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private static readonly TimeSpan ConnectWait = TimeSpan.FromSeconds(1);

    /// <summary>A fresh secret for the servers of this process, for its REST server to prove.</summary>
    public static byte[] NewSecret() => RandomNumberGenerator.GetBytes(OwnerProof.Bytes);

    /// <summary>This process's servers, whose REST server proves <paramref name="secret"/>.</summary>
    public static SharedServers OfThisProcess(int apiPort, int roomsPort, byte[] secret) =>
        new(apiPort, roomsPort, Environment.ProcessId, Base64UrlEncoder.Encode(secret));

    public string ApiUrl => $"http://127.0.0.1:{ApiPort}";

    /// <summary>The servers the file in <paramref name="folder"/> names, if they are still running.</summary>
    public static SharedServers? FindLive(string folder)
    {
        var named = Read(Path.Combine(folder, FileName));
        return named is not null && named.IsLive() ? named : null;
    }

    /// <summary>Names this process's servers for the next App.</summary>
    public void Write(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var text = new JsonObject { ["api"] = ApiPort, ["rooms"] = RoomsPort, ["pid"] = OwnerPid, ["secret"] = Secret }.ToJsonString();
        // written beside and moved, so a reader never sees half a file; readable by this user alone from the start
        var temporary = path + "." + Environment.ProcessId + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var file = new StreamWriter(temporary, System.Text.Encoding.UTF8, options))
        {
            file.Write(text);
        }
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Removes the file if it still names these servers (a later App may have replaced it).</summary>
    public void Remove(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (Read(path) == this)
        {
            File.Delete(path);
        }
    }

    private static SharedServers? Read(string path)
    {
        try
        {
            // a file this user can read that no one else may touch is this user's own: another user's, planted in a
            // folder open to it, is either unreadable or open to others
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & OthersMayTouch) != 0)
            {
                return null;
            }
            var node = JsonNode.Parse(File.ReadAllText(path));
            var api = node?["api"]?.GetValue<int>() ?? 0;
            var rooms = node?["rooms"]?.GetValue<int>() ?? 0;
            var pid = node?["pid"]?.GetValue<int>() ?? 0;
            var secret = node?["secret"]?.GetValue<string>() ?? "";
            return api is > 0 and <= 65535 && rooms is > 0 and <= 65535 && pid > 0 && secret.Length > 0 ? new SharedServers(api, rooms, pid, secret) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private bool IsLive()
    {
        try
        {
            using var owner = Process.GetProcessById(OwnerPid);
            if (owner.HasExited)
            {
                return false;
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
        // a process id can be reused and a port taken by anyone: the REST server proving the secret says the
        // servers are still the owner's
        return AnswersChallenge();
    }

    private bool AnswersChallenge()
    {
        byte[] secret;
        try
        {
            secret = Base64UrlEncoder.DecodeBytes(Secret);
        }
        catch (FormatException)
        {
            return false;
        }
        var nonce = RandomNumberGenerator.GetBytes(OwnerProof.Bytes);
        using var http = new HttpClient { Timeout = ConnectWait };
        try
        {
            using var response = http.Send(new HttpRequestMessage(HttpMethod.Get, $"{ApiUrl}{OwnerProofEndpoints.Path}/{Base64UrlEncoder.Encode(nonce)}"));
            if (!response.IsSuccessStatusCode)
            {
                return false;
            }
            using var reader = new StreamReader(response.Content.ReadAsStream());
            // a proof is a few dozen characters; whatever else answers is not read far
            var buffer = new char[128];
            var length = reader.ReadBlock(buffer);
            return OwnerProof.Checks(secret, nonce, Base64UrlEncoder.DecodeBytes(new string(buffer, 0, length)));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or FormatException)
        {
            return false;
        }
    }
}
