using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using PedalSprint.App.Hosting;

namespace PedalSprint.App.Tour;

/// <summary>
/// The tour's friend: a second App, headless, signed in as the other demo account, that practises beside the tour's rider, accepts the tour's
/// challenge and challenges back when told. It finds the tour's servers as any second App does.
/// </summary>
public sealed class FriendProcess : IDisposable
{
    /// <summary>What the tour tells the friend when it is ready to be challenged.</summary>
    public const string ChallengeNow = "challenge";

    /// <summary>What the tour tells the friend when it goes to the practice track, and when it leaves (the track, or later the friend's own challenge).</summary>
    public const string PractiseNow = "practise";

    public const string LeaveNow = "leave";

    private const float FriendKmh = 17f;

    private readonly Process _process;

    private FriendProcess(Process process) => _process = process;

    public static FriendProcess Start(AppOptions options)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardInput = true, UseShellExecute = false };
        // run as "dotnet PedalSprint.App.dll", the App names its own assembly
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
        {
            start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        }
        start.ArgumentList.Add(AppOptions.TourFriendOption);
        start.ArgumentList.Add("--sensor-sim");
        start.ArgumentList.Add(FriendKmh.ToString(CultureInfo.InvariantCulture));
        if (options.ApiUrl is { } api)
        {
            start.ArgumentList.Add("--api");
            start.ArgumentList.Add(api);
        }
        if (options.Rooms is { } rooms)
        {
            start.ArgumentList.Add("--rooms");
            start.ArgumentList.Add(AppOptions.FormatNodes(rooms));
        }
        return new FriendProcess(Process.Start(start) ?? throw new TourException("tour: the friend's game did not start"));
    }

    public bool HasExited => _process.HasExited;

    public void Send(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
