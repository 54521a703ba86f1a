using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PedalSprint.App.Hosting;

/// <summary>
/// The servers one App runs for the other Apps on the machine, named by a small file in the data folder: the REST
/// port, the room server's UDP port and the owner's process id. A file whose owner has gone, or whose REST port
/// does not answer, is stale and ignored.
/// </summary>
public sealed record SharedServers(int ApiPort, int RoomsPort, int OwnerPid)
{
    public const string FileName = "servers.json";

    private static readonly TimeSpan ConnectWait = TimeSpan.FromSeconds(1);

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
        var text = new JsonObject { ["api"] = ApiPort, ["rooms"] = RoomsPort, ["pid"] = OwnerPid }.ToJsonString();
        // written beside and moved, so a reader never sees half a file
        var temporary = path + "." + Environment.ProcessId + ".tmp";
        File.WriteAllText(temporary, text);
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
            var node = JsonNode.Parse(File.ReadAllText(path));
            var api = node?["api"]?.GetValue<int>() ?? 0;
            var rooms = node?["rooms"]?.GetValue<int>() ?? 0;
            var pid = node?["pid"]?.GetValue<int>() ?? 0;
            return api is > 0 and <= 65535 && rooms is > 0 and <= 65535 && pid > 0 ? new SharedServers(api, rooms, pid) : null;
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
        // a process id can be reused; the REST port answering says the servers are still there
        using var probe = new TcpClient();
        try
        {
            return probe.ConnectAsync("127.0.0.1", ApiPort).Wait(ConnectWait) && probe.Connected;
        }
        catch (AggregateException)
        {
            return false;
        }
    }
}
