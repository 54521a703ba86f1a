using System.Diagnostics;
using System.Text.Json.Nodes;

namespace PedalSprint.Game.Tests.Riding.Fit;

/// <summary>Garmin's FIT SDK run by node over a file (tests/FitSdk, installed with <c>npm ci --prefix tests/FitSdk</c>).</summary>
public static class FitSdk
{
    private static readonly string s_folder = Path.Combine(RepoRoot(), "tests", "FitSdk");

    /// <summary>Why the SDK's tests are skipped here, or null when they run; under CI they always run.</summary>
    public static string? SkipReason
    {
        get
        {
            var ci = Environment.GetEnvironmentVariable("CI");
            if (!string.IsNullOrEmpty(ci) && ci != "false" && ci != "0")
            {
                return null;
            }
            return Directory.Exists(Path.Combine(s_folder, "node_modules", "@garmin", "fitsdk")) ? null : "Garmin's FIT SDK is not installed (npm ci --prefix tests/FitSdk)";
        }
    }

    /// <summary>What the SDK read: "isFIT", "integrity", "errors" and "messages" (fileIdMesgs, recordMesgs, …).</summary>
    public static JsonObject Decode(string path)
    {
        var start = new ProcessStartInfo("node", [Path.Combine(s_folder, "decode.mjs"), path])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = s_folder,
        };
        using var node = Process.Start(start) ?? throw new InvalidOperationException("node did not start");
        var stderr = node.StandardError.ReadToEndAsync();
        var output = node.StandardOutput.ReadToEnd();
        node.WaitForExit();
        Assert.True(node.ExitCode == 0, $"the FIT SDK should read the file: {stderr.Result}");
        return JsonNode.Parse(output)!.AsObject();
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "PedalSprint.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("repository root not found");
    }
}
