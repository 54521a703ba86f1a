/*
 * Checks when a game setup joins servers that are already running and when it starts its own, with
 * a file in the data folder naming the running ones. Two tests register setups inside the test
 * process and read the chosen address from the static __Config, which they reset around each
 * setup. The third runs two App processes pointed at the same data folder. A small HTTP server,
 * the squatter, stands in for a port that the file names but no App serves.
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
    /// <summary>
    /// xunit builds a new instance for each test case, so each theory row also gets a folder of its
    /// own, which Dispose deletes.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("pedalsprint-shared").FullName;
    private readonly HttpClient _http = new();

    /// <summary>
    /// The App processes get _folder as XDG_DATA_HOME and use its pedalsprint subfolder, so this
    /// path has to match theirs.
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

            // Without this reset the address left by the first setup would satisfy the comparison
            // below, even if the second had set nothing.
            __Config.Reset();
            using var second = new GameSetup(DataFolder);
            second.Register(new HeadlessHost().World, AppOptions.Parse([], out _)!);
            Assert.Equal(api, __Config.SERVER_API_PATH);
            Assert.Equal(HttpStatusCode.OK, ProfileStatus(api, 11, __Config.TOKEN_11));
        }
        Assert.False(File.Exists(Path.Combine(DataFolder, SharedServers.FileName)), "the owner removes the file when it stops");
        __Config.Reset();
    }

    [Theory]
    // open to other users: anyone could have written it, with a server that answers for its secret
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite, true)]
    // this user's file, naming a port someone else has taken since, which cannot prove the secret
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite, false)]
    public void A_setup_starts_its_own_servers_unless_the_named_ones_prove_the_files_secret(UnixFileMode mode, bool squatterKnowsSecret)
    {
        if (OperatingSystem.IsWindows())
        {
            // the file's mode is what says whose it is
            return;
        }
        var secret = SharedServers.NewSecret();
        // Each row leaves one reason to refuse: with the file's own secret the squatter answers
        // correctly, so only the mode counts; with another secret the mode is in order, so only
        // the proof fails.
        using var squatter = new Squatter(squatterKnowsSecret ? secret : SharedServers.NewSecret());
        Directory.CreateDirectory(DataFolder);
        var path = Path.Combine(DataFolder, SharedServers.FileName);
        // a live process id (this one's) and a listening port, as the planted file named
        SharedServers.OfThisProcess(squatter.Port, squatter.Port, secret).Write(DataFolder);
        // Set after the write, because the file must exist and this replaces whatever mode it was
        // written with.
        File.SetUnixFileMode(path, mode);

        Assert.Null(SharedServers.FindLive(DataFolder));
        __Config.Reset();
        using (var setup = new GameSetup(DataFolder))
        {
            setup.Register(new HeadlessHost().World, AppOptions.Parse([], out _)!);
            Assert.NotEqual($"http://127.0.0.1:{squatter.Port}", __Config.SERVER_API_PATH);
            Assert.Equal(HttpStatusCode.OK, ProfileStatus(__Config.SERVER_API_PATH, 11, __Config.TOKEN_11));
        }
        __Config.Reset();
        // nothing but the challenge, if that, went to the squatter
        Assert.All(squatter.Asked, asked => Assert.StartsWith("/local/owner-proof/", asked, StringComparison.Ordinal));
    }

    [WindowFact]
    public void Two_App_processes_share_the_first_ones_servers_and_a_stale_file_is_ignored()
    {
        // a file naming a process that has ended
        using (var gone = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            // The process must have ended before its id goes into the file, or the entry would not
            // be stale.
            gone.WaitForExit();
            Directory.CreateDirectory(DataFolder);
            new SharedServers(1, 1, gone.Id, "AAAA").Write(DataFolder);
        }
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = _folder };
        // Runs in the background with 900 frames against the second's 120, so that the first App
        // is still serving while the second starts, joins and exits.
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
        // Read again after the second App has exited: joining must neither replace nor remove the
        // first one's file.
        Assert.Equal(named, FirstAppsServers());
        // The first App has to exit before the file's absence can be checked.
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
            // The stale entry was written with port 1. The comma in the pattern matters: a port
            // such as 12345 gives "api":12345, which does not match.
            return text.Contains("\"api\":1,", StringComparison.Ordinal) ? null : SharedServers.FindLive(DataFolder);
        }
        catch (IOException)
        {
            // Covers a file or folder that does not exist yet; the polling loop simply tries
            // again.
            return null;
        }
    }

    /// <summary>A server on a loopback port that answers the challenge for a secret of its own, and records what it was asked.</summary>
    private sealed class Squatter : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly Task _serving;

        public Squatter(byte[] secret)
        {
            Port = FreePort();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            _listener.Start();
            _serving = Task.Run(() => Serve(secret));
        }

        public int Port { get; }

        /// <summary>
        /// Filled on the serving task and read by the test's thread, hence a concurrent queue.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentQueue<string> Asked { get; } = new();

        public void Dispose()
        {
            // Stopping makes the blocked GetContext throw, which ends Serve; only then can the
            // wait return.
            _listener.Stop();
            _serving.Wait();
            _listener.Close();
        }

        private void Serve(byte[] secret)
        {
            while (true)
            {
                HttpListenerContext context;
                try
                {
                    context = _listener.GetContext();
                }
                catch (HttpListenerException)
                {
                    return;
                }
                catch (ObjectDisposedException)
                {
                    return;
                }
                var path = context.Request.Url!.AbsolutePath;
                // Recorded before decoding, so a request with an unexpected path still shows up in
                // the test's check.
                Asked.Enqueue(path);
                // The last path segment is the nonce in base64url: /local/owner-proof/AQID gives
                // the bytes 1, 2, 3.
                var nonce = Microsoft.IdentityModel.Tokens.Base64UrlEncoder.DecodeBytes(path[(path.LastIndexOf('/') + 1)..]);
                var answer = System.Text.Encoding.ASCII.GetBytes(Microsoft.IdentityModel.Tokens.Base64UrlEncoder.Encode(PedalSprint.Api.Auth.OwnerProof.Of(secret, nonce)));
                context.Response.OutputStream.Write(answer);
                context.Response.Close();
            }
        }

        private static int FreePort()
        {
            // Port 0 lets the system pick a free port; the listener is disposed on return so that
            // HttpListener can bind it.
            using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            return ((IPEndPoint)listener.LocalEndpoint).Port;
        }
    }

    private HttpStatusCode ProfileStatus(string api, int userId, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{api}/UserManagement/api/Users/UserProfile/{userId}");
        // Sends the token exactly as configured, without the header parser checking its form.
        request.Headers.TryAddWithoutValidation("Authorization", token);
        using var response = _http.Send(request);
        return response.StatusCode;
    }
}
