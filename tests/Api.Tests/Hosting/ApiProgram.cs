using System.Diagnostics;

namespace PedalSprint.Api.Tests.Hosting;

/// <summary>The REST server's program run to its end, as an operator runs it, in a folder of its own.</summary>
public static class ApiProgram
{
    public sealed record Run(int Exit, string Output, string Errors)
    {
        /// <summary>Standard error's lines, the last newline aside.</summary>
        public string[] ErrorLines => Errors.Length == 0 ? [] : Errors.TrimEnd('\n').Split('\n');
    }

    /// <summary>Runs the program with <paramref name="args"/> in <paramref name="workingFolder"/>; killed and failed if it has not ended in 30 s.</summary>
    public static async Task<Run> RunAsync(string workingFolder, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = workingFolder, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PedalSprint.Api.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            Assert.Fail($"the program did not end within 30 s: {string.Join(' ', args)}");
        }
        return new Run(process.ExitCode, await output, await errors);
    }
}
