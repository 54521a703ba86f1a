/*
 * Runs the game set-up in this process and asks the REST server behind it for user records over
 * real HTTP. The constructor and Dispose put the static settings, dispatcher and preferences into
 * a known state around each test. A GameSetup then fills in the server address and tokens in
 * __Config, which Profile and the assertions read. Checks on those settings must therefore come
 * after Start or Register and before the next Reset.
 */
using System.Net;
using System.Text.Json.Nodes;
using PedalSprint.App;
using PedalSprint.App.Hosting;
using PedalSprint.App.Tour;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.UI;

namespace PedalSprint.EndToEnd.Tests.App;

/// <summary>The App with no servers named: the REST server and the rooms run inside it, with the demo accounts.</summary>
public sealed class EmbeddedServersTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each gets its own folder, with preferences in
    /// prefs.json and server data under data.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("pedalsprint-embedded").FullName;
    private readonly HttpClient _http = new();

    public EmbeddedServersTests()
    {
        __Config.Reset();
        // Qualified because PedalSprint.App.Hosting, imported as well, has a HostMessageDispatcher
        // of its own.
        Game.Core.HostMessageDispatcher.instance.Clear();
        PlayerPrefs.Store = new PreferenceStore(Path.Combine(_folder, "prefs.json"));
    }

    [Fact]
    public void Demo_accounts_are_served_and_test_login_3_signs_in_on_a_fresh_machine()
    {
        var host = new HeadlessHost();
        string token3;
        // The block ends before the second run starts, so the first set-up is disposed before
        // another opens the same data folder.
        using (var setup = new GameSetup(Path.Combine(_folder, "data")))
        {
            AppRunner.Start(host.World, AppOptions.Parse([], out _)!, setup);

            Assert.StartsWith("http://127.0.0.1:", __Config.SERVER_API_PATH);
            Assert.Equal("Tom Baker", Profile(11, __Config.TOKEN_11)!["name"]!.GetValue<string>());
            Assert.Equal("Guest Rider", Profile(-1, __Config.TOKEN_GUEST)!["name"]!.GetValue<string>());
            Assert.Null(Profile(11, "Bearer not-a-token"));
            // Copied out because Reset runs before the second run. That run accepting this older
            // token shows that the signing key was kept.
            token3 = __Config.TOKEN_3;

            var driver = new TourDriver(host.Input);
            LoginWindowCtrl? login = null;
            // The condition also assigns login on each try, so the window it found is at hand for
            // the clicks below.
            Assert.True(host.StepUntil(() => (login = TourDriver.Window<LoginWindowCtrl>()) is { InputContainer.activeSelf: true }, maxFrames: 600),
                "the login window should open once the game has loaded");
            driver.ClickField(login!, "NameInputField");
            host.Step();
            driver.Type("3");
            host.Step();
            driver.Click(login!, "EnterButton");
            WaitFor(() => login!.WelcomeText.text == "Welcome Anna Berg", host);
            Assert.Equal(3, SceneController.instance!.userInfo!.id);

            DestroyScene(host);
        }

        // A second run finds the data and the signing key where the first left them.
        __Config.Reset();
        using (var again = new GameSetup(Path.Combine(_folder, "data")))
        {
            again.Register(new HeadlessHost().World, AppOptions.Parse([], out _)!);
            Assert.Equal("Anna Berg", Profile(3, token3)!["name"]!.GetValue<string>());
        }
    }

    [Fact]
    public void Named_servers_replace_the_embedded_ones()
    {
        using var setup = new GameSetup(Path.Combine(_folder, "data"));
        // The address is given with a trailing slash and expected without one, since Profile
        // appends paths that start with a slash.
        setup.Register(new HeadlessHost().World, AppOptions.Parse(["--api", "http://127.0.0.1:5999/"], out _)!);

        Assert.Equal("http://127.0.0.1:5999", __Config.SERVER_API_PATH);
        Assert.Equal("", __Config.TOKEN_3);
        // The embedded server keeps its data in this folder, so its absence is the sign that none
        // started.
        Assert.False(Directory.Exists(Path.Combine(_folder, "data")), "no REST server should start");
    }

    public void Dispose()
    {
        _http.Dispose();
        Game.Core.HostMessageDispatcher.instance.Clear();
        HTTP.routineHost = null;
        __Config.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The user record the server gives that credential, or null when it refuses.</summary>
    private JsonNode? Profile(int id, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{__Config.SERVER_API_PATH}/UserManagement/api/Users/UserProfile/{id}");
        // Added without validation so that the token goes out as it stands, even one that is not a
        // well-formed credential.
        request.Headers.TryAddWithoutValidation("Authorization", token);
        using var response = _http.Send(request);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            return null;
        }
        return JsonNode.Parse(response.Content.ReadAsStream())!["data"];
    }

    /// <summary>
    /// The reply comes from a real server in real time, so the limit is wall-clock time, not
    /// frames. Frames are stepped in between to let the game take the reply in.
    /// </summary>
    private static void WaitFor(Func<bool> condition, HeadlessHost host)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the server should greet the test user within 10 s");
            host.Step();
            Thread.Sleep(2);
        }
    }

    private static void DestroyScene(HeadlessHost host)
    {
        // ToArray takes a copy, so destroying objects cannot disturb the list being walked.
        foreach (var root in host.World.ActiveScene.GetRootGameObjects().ToArray())
        {
            EngineObject.Destroy(root);
        }
        host.Step();
    }
}
