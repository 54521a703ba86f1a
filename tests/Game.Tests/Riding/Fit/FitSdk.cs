using System.Diagnostics;
using System.Text.Json.Nodes;

namespace PedalSprint.Game.Tests.Riding.Fit;

/// <summary>
/// Garmin's FIT SDK, and a second reader of another hand (fit-file-parser), run by node over a file (tests/FitSdk,
/// installed with <c>npm ci --prefix tests/FitSdk</c>).
/// </summary>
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
            return Directory.Exists(Path.Combine(s_folder, "node_modules", "@garmin", "fitsdk")) && Directory.Exists(Path.Combine(s_folder, "node_modules", "fit-file-parser"))
                ? null
                : "the FIT readers are not installed (npm ci --prefix tests/FitSdk)";
        }
    }

    /// <summary>What the SDK read: "isFIT", "integrity", "errors" and "messages" (fileIdMesgs, recordMesgs, …).</summary>
    public static JsonObject Decode(string path) => Run("decode.mjs", path);

    /// <summary>What the second reader read: "error" (null when none), "sessions", "laps" and "records", in metres, m/s and seconds.</summary>
    public static JsonObject Parse(string path) => Run("parse.mjs", path);

    private static JsonObject Run(string script, string path)
    {
        var start = new ProcessStartInfo("node", [Path.Combine(s_folder, script), path])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = s_folder,
        };
        using var node = Process.Start(start) ?? throw new InvalidOperationException("node did not start");
        var stderr = node.StandardError.ReadToEndAsync();
        var output = node.StandardOutput.ReadToEnd();
        node.WaitForExit();
        Assert.True(node.ExitCode == 0, $"{script} should read the file: {stderr.Result}");
        return JsonNode.Parse(output)!.AsObject();
    }

    /// <summary>Writes a bike computer's outdoor ride with the SDK's encoder (tests/FitSdk/encode-activity.mjs): heart rate, two laps, a developer field.</summary>
    public static void EncodeActivity(string path, DateTime startUtc, int seconds, float kmh)
    {
        var start = new ProcessStartInfo("node", [Path.Combine(s_folder, "encode-activity.mjs"), path, startUtc.ToString("o", System.Globalization.CultureInfo.InvariantCulture),
            seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), kmh.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            RedirectStandardError = true,
            WorkingDirectory = s_folder,
        };
        using var node = Process.Start(start) ?? throw new InvalidOperationException("node did not start");
        var stderr = node.StandardError.ReadToEnd();
        node.WaitForExit();
        Assert.True(node.ExitCode == 0, $"the FIT SDK should write the file: {stderr}");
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
