using System.Diagnostics;

namespace PedalSprint.EndToEnd.Tests;

/// <summary>One headless game in its own process, reporting what it sees one line at a time.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly List<DateTime> _arrivals = new();
    private readonly object _gate = new();

    public GameProcess(int roomPort, string room, int userId, int jersey, float speed, params string[] extra)
        : this($"127.0.0.1:{roomPort}", room, userId, jersey, speed, extra)
    {
    }

    /// <summary>A game told the room nodes <paramref name="rooms"/> ("HOST:PORT,…").</summary>
    public GameProcess(string rooms, string room, int userId, int jersey, float speed, params string[] extra)
        : this(userId, [.. new[] { "--rooms", rooms, "--room", room, "--user", Text(userId), "--jersey", Text(jersey), "--speed", Text(speed), "--pace", "4", "--lifetime", "90" }, .. extra])
    {
    }

    private GameProcess(int userId, string[] args)
    {
        var host = Path.Combine(AppContext.BaseDirectory, "PedalSprint.GameHost.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(host);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        UserId = userId;
        _process = Process.Start(start) ?? throw new InvalidOperationException("the game host did not start");
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (_gate)
                {
                    _lines.Add(line);
                    _arrivals.Add(DateTime.UtcNow);
                    Monitor.PulseAll(_gate);
                }
            }
        };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>A game signed in at the REST server that polls for challenges and joins rooms only through them; its reports carry game-time stamps.</summary>
    public static GameProcess SignedIn(int roomPort, string api, int userId, string token, float speed, float pace) =>
        new(userId, ["--rooms", $"127.0.0.1:{roomPort}", "--api", api, "--token", token, "--challenges", "on", "--user", Text(userId), "--jersey", "1",
            "--speed", Text(speed), "--pace", Text(pace), "--lifetime", "240"]);

    public int UserId { get; }

    /// <summary>Waits for a stamped report ("WHAT @TIME") and returns its game time and when it arrived.</summary>
    public (double Time, DateTime Arrived) WaitForStamped(string what, double seconds)
    {
        var line = WaitFor(l => l.StartsWith(what + " @", StringComparison.Ordinal), $"\"{what} @…\"", seconds);
        lock (_gate)
        {
            var arrived = _arrivals[_lines.IndexOf(line)];
            return (double.Parse(line[(what.Length + 2)..], System.Globalization.CultureInfo.InvariantCulture), arrived);
        }
    }

    public void Send(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    /// <summary>Waits for exactly this line; fails the test with what was seen when none comes in time.</summary>
    public void WaitFor(string line, double seconds) => WaitFor(l => l == line, $"\"{line}\"", seconds);

    /// <summary>Waits for a line that starts with <paramref name="prefix"/> and returns the rest of it.</summary>
    public string WaitForPrefix(string prefix, double seconds) =>
        WaitFor(l => l.StartsWith(prefix, StringComparison.Ordinal), $"\"{prefix}…\"", seconds)[prefix.Length..];

    private string WaitFor(Func<string, bool> match, string what, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        lock (_gate)
        {
            while (true)
            {
                var found = _lines.FirstOrDefault(match);
                if (found is not null)
                {
                    return found;
                }
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    Assert.Fail($"game {UserId} should have reported {what} within {seconds} s; it reported: {string.Join(" | ", _lines)}");
                }
                Monitor.Wait(_gate, left);
            }
        }
    }

    /// <summary>Waits for the <paramref name="n"/>th line that starts with <paramref name="prefix"/> and returns the rest of it.</summary>
    public string WaitForNth(string prefix, int n, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        lock (_gate)
        {
            while (true)
            {
                var found = _lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Skip(n - 1).FirstOrDefault();
                if (found is not null)
                {
                    return found[prefix.Length..];
                }
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    Assert.Fail($"game {UserId} should have reported \"{prefix}…\" {n} times within {seconds} s; it reported: {string.Join(" | ", _lines)}");
                }
                Monitor.Wait(_gate, left);
            }
        }
    }

    public List<string> Lines(Func<string, bool> match)
    {
        lock (_gate)
        {
            return _lines.Where(match).ToList();
        }
    }

    public int Count(Func<string, bool> match)
    {
        lock (_gate)
        {
            return _lines.Count(match);
        }
    }

    private static string Text(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Ends the process at once, as a crash would: no goodbye to the room server.</summary>
    public void Kill() => _process.Kill(entireProcessTree: true);

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try
            {
                Send("quit");
            }
            catch (IOException)
            {
            }
            if (!_process.WaitForExit(5000))
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        _process.Dispose();
    }
}
