/*
 * Checks that a second game on the same machine joins the servers of the first instead of starting
 * its own. The link between them is a small file in a shared data folder that names the servers
 * and the process owning them. One test runs two setups inside this process and resets the static
 * __Config between them; the other starts two App processes and polls the file to learn when the
 * first is ready. Both end by checking that the file is gone once its owner has stopped.
 */
using System.Diagnostics;
using System.Net;
using PedalSprint.App;
using PedalSprint.App.Hosting;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Tests.Raylib;
using PedalSprint.Game.Core;

namespace PedalSprint.EndToEnd.Tests.App;

/// <summary>A second App on the machine races on the first one's servers; a file left by an App that has gone is ignored.</summary>
public sealed class SharedServersTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pedalsprint-shared").FullName;
    private readonly HttpClient _http = new();

    /// <summary>
    /// App processes get _folder as XDG_DATA_HOME and keep their data in "pedalsprint" below it, so
    /// the file the test reads and writes here is the one they use.
    /// </summary>
    private string DataFolder => Path.Combine(_folder, "pedalsprint");

    [Fact]
    public void A_second_setup_uses_the_first_ones_servers_and_its_credentials_are_accepted_there()
    {
        __Config.Reset();
        using (var first = new GameSetup(DataFolder))
        {
            first.Register(new HeadlessHost().World, AppOptions.Parse([], out _)!);
            var api = __Config.SERVER_API_PATH;
            var named = File.ReadAllText(Path.Combine(DataFolder, SharedServers.FileName));
            Assert.Contains($"\"pid\":{Environment.ProcessId}", named);

            // __Config is static, so without this reset the second setup would start with the
            // first one's path and the comparison below would prove nothing.
            __Config.Reset();
            using var second = new GameSetup(DataFolder);
            second.Register(new HeadlessHost().World, AppOptions.Parse([], out _)!);
            Assert.Equal(api, __Config.SERVER_API_PATH);
            // TOKEN_11 was set after the reset, so it belongs to the second setup, while the
            // server asked is the first one's.
            Assert.Equal(HttpStatusCode.OK, ProfileStatus(api, 11, __Config.TOKEN_11));
        }
        Assert.False(File.Exists(Path.Combine(DataFolder, SharedServers.FileName)), "the owner removes the file when it stops");
        __Config.Reset();
    }

    [WindowFact]
    public void Two_App_processes_share_the_first_ones_servers_and_a_stale_file_is_ignored()
    {
        // a file naming a process that has ended
        using (var gone = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            gone.WaitForExit();
            Directory.CreateDirectory(DataFolder);
            // The API value 1 marks this entry as the stale one; FirstAppsServers looks for it.
            new SharedServers(1, 1, gone.Id).Write(DataFolder);
        }
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = _folder };
        // Run in the background because the first App must still be alive while the second starts,
        // draws its 120 frames and ends.
        var first = Task.Run(() => AppProcess.Run(["--frames", "900"], environment: environment));
        SharedServers? named = null;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while ((named = FirstAppsServers()) is null && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
        }
        Assert.NotNull(named);

        var second = AppProcess.Run(["--frames", "120"], environment: environment);

        Assert.Equal(0, second.ExitCode);
        Assert.Contains($"using the servers of the App in process {named.OwnerPid}", second.Errors);
        // The second App must leave the file as it was when it exits, since it does not own the
        // servers.
        Assert.Equal(named, FirstAppsServers());
        var firstResult = first.GetAwaiter().GetResult();
        Assert.Equal(0, firstResult.ExitCode);
        Assert.DoesNotContain("using the servers", firstResult.Errors);
        Assert.False(File.Exists(Path.Combine(DataFolder, SharedServers.FileName)));
    }

    public void Dispose()
    {
        _http.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The servers the file names once an App (not the stale entry) has written it.</summary>
    private SharedServers? FirstAppsServers()
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(DataFolder, SharedServers.FileName));
            // The comma ends the number, so a real port that starts with 1, such as 15055, is not
            // taken for the stale entry.
            return text.Contains("\"api\":1,", StringComparison.Ordinal) ? null : SharedServers.FindLive(DataFolder);
        }
        catch (IOException)
        {
            // A file that is missing or cannot be opened at this moment counts as not written yet,
            // and the caller polls again.
            return null;
        }
    }

    private HttpStatusCode ProfileStatus(string api, int userId, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{api}/UserManagement/api/Users/UserProfile/{userId}");
        request.Headers.TryAddWithoutValidation("Authorization", token);
        using var response = _http.Send(request);
        return response.StatusCode;
    }
}
