/*
 * Closes the App's window while a rider is signed in and checks that the process ends cleanly and
 * the server learns that the rider left. Each case gets a seeded database and a real REST server,
 * then runs the App as a separate process with a settings file holding the rider and token. The
 * rider's playing flag is the signal throughout: the test sets it over HTTP, the App clears it,
 * and the test reads the result straight from the database. The same steps run standalone and
 * hosted, which differ in what the App may print.
 */
using System.Net.Http.Headers;
using System.Text;
using PedalSprint.Api.Data;
using PedalSprint.Api.Hosting;
using PedalSprint.App;
using PedalSprint.Engine.Tests.Raylib;
using Xunit.Abstractions;

namespace PedalSprint.EndToEnd.Tests.App;

/// <summary>The App's window closed by its close button, with a rider signed in at a real REST server.</summary>
public sealed class WindowCloseTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const int Rider = 11;

    private readonly string _folder = Directory.CreateTempSubdirectory("pedalsprint-close").FullName;
    private ApiServer _api = null!;

    public async Task InitializeAsync()
    {
        var db = Path.Combine(_folder, "api.db");
        // The database is seeded before the server opens it, so rider 11 exists when the first
        // request arrives.
        await DemoData.SeedAsync(db, _folder);
        _api = await ApiServer.StartAsync(new ApiServerOptions { DbPath = db, DataFolder = _folder, LogRequests = false });
    }

    public async Task DisposeAsync()
    {
        await _api.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_close_button_ends_the_game_like_its_exit_window(bool hosted)
    {
        var bearer = _api.Tokens.CreateBearer(Rider);
        var settings = Path.Combine(_folder, "settings.json");
        File.WriteAllText(settings, $$"""{"USER_ID": {{Rider}}, "TOKEN": "{{bearer}}"}""");
        // racing, as far as the server knows, so that signing in has something to clear
        await SetPlaying(bearer, true);
        string[] args = ["--settings", settings, "--api", _api.BaseUrl];
        using var app = new RunningApp(hosted ? [.. args, "--hosted"] : args);
        // The flag was set to true before the App started, so seeing it false shows that signing
        // in got through to the server.
        Assert.True(await Until(async () => !await Playing()), "signing in should tell the server the rider is not playing");
        // Set once more so that the false expected after closing can only come from the close, not
        // from the sign-in.
        await SetPlaying(bearer, true);

        var pressed = DateTime.UtcNow;
        CloseButton.Press(app.Id);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(10)), "the game should end after its window is closed");
        var took = DateTime.UtcNow - pressed;

        output.WriteLine($"close button, {(hosted ? "hosted" : "standalone")}: ended in {took.TotalSeconds:F2} s with {app.ExitCode}");
        Assert.Equal(0, app.ExitCode);
        Assert.False(await Playing(), "the server should hear that the rider left");
        // WaitForExit has also drained the output, so the list is complete here: exactly one line
        // when hosted, none when standalone.
        Assert.Equal(hosted ? [StandardOutputActivity.CloseGameLine] : [], app.Output);
    }

    private async Task<bool> Playing()
    {
        var users = new UserStore(new ApiDatabase(Path.Combine(_folder, "api.db")));
        return (await users.FindAsync(Rider))!.IsPlaying;
    }

    private async Task SetPlaying(string bearer, bool playing)
    {
        using var client = new HttpClient { BaseAddress = new Uri(_api.BaseUrl) };
        using var request = new HttpRequestMessage(HttpMethod.Post, $"UserManagement/api/Users/SetUserPlaying/{Rider}")
        {
            Content = new StringContent($"{{\"IsPlaying\":{(playing ? 1 : 0)}}}", Encoding.UTF8, "application/json"),
        };
        // Parse takes the whole header value, scheme and token together, which is the same string
        // the settings file gives the App as TOKEN.
        request.Headers.Authorization = AuthenticationHeaderValue.Parse(bearer);
        using var response = await client.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, $"the server should take the playing flag: {response.StatusCode}");
    }

    private static async Task<bool> Until(Func<Task<bool>> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The condition is tried before the clock is looked at, so it runs at least once; then it
        // is retried every 50 ms for up to 60 s.
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            await Task.Delay(50);
        }
        return true;
    }
}
