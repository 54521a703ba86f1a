using System.Diagnostics;
using System.Globalization;

namespace PedalSprint.EndToEnd.Tests.CommandLine;

/// <summary>The room load started for real on a few generator processes and its own server, then ended in each way it can end.</summary>
public sealed class RoomLoadEndingTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    [Theory]
    [InlineData("TERM", "load")]
    [InlineData("INT", "load")]
    [InlineData("KILL", "load")]
    [InlineData("KILL", "generator")]
    public async Task However_the_load_ends_no_server_or_generator_is_left(string signal, string target)
    {
        // a test run started in the background hands its children an ignored SIGINT; env puts INT and TERM back to
        // their defaults, as a terminal's Ctrl+C would find them
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // three generators of two rooms each, measuring long enough to be ended midway
        foreach (var arg in new[]
        {
            "--default-signal=INT,TERM", "dotnet",
            Path.Combine(AppContext.BaseDirectory, "PedalSprint.RoomLoad.dll"), "--rooms", "6", "--clients-per-generator", "10",
            "--workers", "3", "--warmup", "1", "--seconds", "120",
            "--server-dll", Path.Combine(AppContext.BaseDirectory, "PedalSprint.RoomServer.dll"),
        })
        {
            start.ArgumentList.Add(arg);
        }
        using var load = Process.Start(start)!;
        var errors = load.StandardError.ReadToEndAsync();
        var output = new System.Text.StringBuilder();
        var generators = new List<int>();
        var joined = false;
        var clock = Stopwatch.StartNew();
        try
        {
            while ((generators.Count == 0 || !joined) && clock.Elapsed < TimeSpan.FromSeconds(60) && await load.StandardOutput.ReadLineAsync() is { } line)
            {
                output.AppendLine(line);
                if (line.Contains("generators of", StringComparison.Ordinal))
                {
                    generators.AddRange(line[(line.IndexOf("processes ", StringComparison.Ordinal) + "processes ".Length)..]
                        .Split(' ').Select(p => int.Parse(p, CultureInfo.InvariantCulture)));
                }
                joined |= line.Contains("every generator joined", StringComparison.Ordinal);
            }
            Assert.True(joined, $"the load did not start its generators and join:\n{output}");
            var children = Descendants(load.Id);
            Assert.Superset(generators.ToHashSet(), children.ToHashSet());
            Assert.True(children.Count > generators.Count, $"no server among the load's processes {string.Join(' ', children)}");

            Signal(signal, target == "load" ? load.Id : generators[1]);

            // a load that lost a generator stops by itself and says why
            Assert.True(load.WaitForExit(Patience), $"the load did not end after SIG{signal} to the {target}");
            if (target == "generator")
            {
                Assert.Equal(1, load.ExitCode);
                Assert.Contains("generator 1", await errors, StringComparison.Ordinal);
            }
            var gone = Stopwatch.StartNew();
            while (children.Any(Alive) && gone.Elapsed < Patience)
            {
                await Task.Delay(100);
            }
            Assert.DoesNotContain(children, Alive);
        }
        finally
        {
            if (!load.HasExited)
            {
                load.Kill(entireProcessTree: true);
            }
        }
    }

    private static void Signal(string signal, int pid)
    {
        using var kill = Process.Start("kill", ["-s", signal, pid.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    // every process below this one, from each process's parent in /proc
    private static List<int> Descendants(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(folder), out var pid) && Stat(pid) is { } stat)
            {
                parents[pid] = int.Parse(stat.Split(' ')[1], CultureInfo.InvariantCulture);
            }
        }
        var found = new List<int>();
        var frontier = new Queue<int>([root]);
        while (frontier.TryDequeue(out var parent))
        {
            foreach (var (pid, _) in parents.Where(p => p.Value == parent))
            {
                found.Add(pid);
                frontier.Enqueue(pid);
            }
        }
        return found;
    }

    // a zombie has ended; only its parent has yet to read its exit
    private static bool Alive(int pid) => Stat(pid) is { } stat && stat[0] != 'Z';

    // "state ppid ..." after the command name, which is in parentheses and may hold spaces
    private static string? Stat(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            return text[(text.LastIndexOf(')') + 2)..];
        }
        catch (IOException)
        {
            return null;
        }
    }
}
