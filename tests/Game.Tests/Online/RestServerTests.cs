/*
 * Runs the game's static client calls against a real API server instead of canned answers, so both
 * ends must agree on paths, tokens and JSON. InitializeAsync seeds a database in a temporary
 * folder, starts the server on it and redirects the client; each test then sets a bearer token
 * made by that server. Answers come back through callbacks while frames are stepped, and Await
 * turns that pattern into a plain return value.
 */
using Microsoft.Extensions.Logging;
using PedalSprint.Api.Data;
using PedalSprint.Api.Hosting;
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.Tests.Online;

/// <summary>The game's client against the real REST server with its demo accounts.</summary>
public sealed class RestServerTests(CannedServer server) : OnlineTestBase(server), IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pedalsprint-api-").FullName;
    private ApiServer? _api;

    public async Task InitializeAsync()
    {
        var db = Path.Combine(_folder, "api.db");
        await DemoData.SeedAsync(db);
        _api = await ApiServer.StartAsync(new ApiServerOptions
        {
            DbPath = db,
            LogRequests = false,
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        // The base constructor has already run and set the canned server's address, which this
        // replaces.
        __Config.SERVER_API_PATH = _api.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        if (_api is not null)
        {
            // The server goes first because its database file lies in the folder deleted next.
            await _api.DisposeAsync();
        }
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Starts a call, steps frames until its callback has delivered an object, and returns it. Null
    /// means "no answer yet", hence the class constraint; a call that never calls back fails here
    /// after ten seconds.
    /// </summary>
    private T Await<T>(Action<Action<T>> start) where T : class
    {
        T? result = null;
        start(r => result = r);
        Assert.True(StepUntil(() => result is not null), "the server's answer should arrive");
        return result!;
    }

    [Fact]
    public void Profile_playing_flag_friends_challenge_and_picture_round_trip()
    {
        __Config.USER_ID = 3;
        __Config.TOKEN = _api!.Tokens.CreateBearer(3);

        var anna = Await<UserInfo>(done => UserBase.GetUser(3, done));
        Assert.Equal(("Anna Berg", UserInfo.Gender.FEMALE, UserInfo.Status.ONLINE), (anna.displayName, anna.gender, anna.status));

        Server.SetUserPlaying(3, true);
        // The flag's POST has no callback: ask until the server has it, one question at a time.
        bool? playing = null;
        // At most 50 questions are asked. Resetting the answer to null makes each round wait for
        // its own reply, so a false from an earlier round is not read twice.
        for (var attempt = 0; attempt < 50 && playing != true; attempt++)
        {
            playing = null;
            Server.CheckUserPlaying(3, p => playing = p);
            Assert.True(StepUntil(() => playing is not null));
        }
        Assert.True(playing, "the playing flag should reach the server");

        var friends = Await<List<UserInfo>>(done => Server.GetFriendsList(3, done));
        Assert.Contains(friends, f => f.id == 11 && f.displayName == "Tom Baker");

        var sent = false;
        Server.SendChallengeRequest(3, 11, "48213", () => sent = true);
        Assert.True(StepUntil(() => sent));

        // The receiver reads the challenge, so both the user id and the token change from user 3
        // to user 11.
        __Config.USER_ID = 11;
        __Config.TOKEN = _api.Tokens.CreateBearer(11);
        var requests = Await<List<RequestInfo>>(done => Server.GetChallengeRequests(11, done));
        var request = Assert.Single(requests);
        Assert.Equal((3, "48213"), (request.senderId, request.roomId));

        var picture = Await<Texture2D>(done => Util.LoadTextureFromUrl(anna.profilePicURL!, done, 90, 90));
        Assert.Equal((90, 90), (picture.width, picture.height));
        // The client logs failed requests, so an empty log shows that the whole sequence passed
        // without one.
        Assert.Empty(LogLines);
    }

    [Fact]
    public void Shared_ride_is_accepted_by_the_feed()
    {
        __Config.TOKEN = _api!.Tokens.CreateBearer(5);
        var picture = new Texture2D(750, 530);
        picture.Fill(new Color32(40, 90, 160));
        var ride = new ActivityFigures(5, DateTime.UtcNow, 125f, 2310f, 31.2f, 24.4f, 0f, 0f, 61f);
        bool? shared = null;

        Server.PostActivityFeed(picture, ride, ok => shared = ok);

        Assert.True(StepUntil(() => shared is not null));
        // The log lines serve as the failure message, which shows why the upload was refused.
        Assert.True(shared, string.Join("\n", LogLines));
    }
}
