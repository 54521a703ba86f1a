using System.Diagnostics;
using PedalSprint.App.Hosting;

namespace PedalSprint.EndToEnd.Tests.App;

/// <summary>Runs the built App as its own process and collects what it printed.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>Runs the App to its end; <paramref name="stdinFile"/>, when given, is its standard input from the start.</summary>
    /// <param name="environment">Variables to set for the App, or to remove when null.</param>
    public static Result Run(IEnumerable<string> args, string? stdinFile = null, int timeoutSeconds = 120, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var app = Path.Combine(AppContext.BaseDirectory, typeof(AppOptions).Assembly.GetName().Name + ".dll");
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = stdinFile is null,
            UseShellExecute = false,
        };
        // The REST server inside the App keeps its data apart from the user's own and from every other run.
        start.Environment["XDG_DATA_HOME"] = AppDataFolder.New();
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            start.Environment[name] = value;
        }
        // A file as standard input is there, whole, before the App starts reading.
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(stdinFile is null ? "exec dotnet \"$@\"" : "f=\"$1\"; shift; exec dotnet \"$@\" < \"$f\"");
        start.ArgumentList.Add("app");
        if (stdinFile is not null)
        {
            start.ArgumentList.Add(stdinFile);
        }
        start.ArgumentList.Add(app);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        if (stdinFile is null)
        {
            process.StandardInput.Close();
        }
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the App did not end within {timeoutSeconds} s");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult());
    }
}
