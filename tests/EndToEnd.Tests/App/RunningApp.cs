using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using PedalSprint.App.Hosting;

namespace PedalSprint.EndToEnd.Tests.App;

/// <summary>The built App as a process of its own, left running: its standard input is a pipe the test writes to.</summary>
public sealed class RunningApp : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly ConcurrentQueue<string> _output = new();

    public RunningApp(IEnumerable<string> args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, typeof(AppOptions).Assembly.GetName().Name + ".dll");
        // A test run started in the background inherits an ignored SIGINT, which the App would inherit too;
        // env puts the signals back to their defaults so the App sees them as a terminal would send them.
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["XDG_DATA_HOME"] = AppDataFolder.New();
        start.ArgumentList.Add("--default-signal=INT,TERM");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(app);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        _process = Process.Start(start)!;
        _process.ErrorDataReceived += (_, e) => Keep(_errors, e.Data);
        _process.OutputDataReceived += (_, e) => Keep(_output, e.Data);
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    public Stream Input => _process.StandardInput.BaseStream;

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public IReadOnlyCollection<string> Errors => _errors;

    public IReadOnlyCollection<string> Output => _output;

    /// <summary>Waits for a line on standard error that holds <paramref name="text"/>.</summary>
    public bool WaitForError(string text, TimeSpan timeout) => WaitFor(() => _errors.Any(l => l.Contains(text, StringComparison.Ordinal)), timeout);

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return false;
        }
        // the last lines of its output may still be on their way
        _process.WaitForExit();
        return true;
    }

    /// <summary>Sends a signal by its number (2 for SIGINT, 15 for SIGTERM).</summary>
    public void Signal(int number) => Assert.Equal(0, kill(_process.Id, number));

    /// <summary>Resident memory now and at its peak, in bytes, from the kernel's account of the process.</summary>
    public (long Now, long Peak) Memory()
    {
        long now = 0, peak = 0;
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                now = Kilobytes(line);
            }
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                peak = Kilobytes(line);
            }
        }
        return (now, peak);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    private static long Kilobytes(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;

    private static void Keep(ConcurrentQueue<string> lines, string? line)
    {
        if (line is not null)
        {
            lines.Enqueue(line);
        }
    }

    private static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            Thread.Sleep(20);
        }
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
