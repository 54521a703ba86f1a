/*
 * Pins the wire format and the failure behaviour of the client's server calls. A test registers
 * canned answers by path and query, starts a call, steps frames until the callback, log line or
 * recorded request appears, and then compares it. The GET calls unwrap a "data" member and, on
 * failure, log an error without calling back. Sending a challenge differs: its callback runs even
 * when the server refuses.
 */
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.Tests.Online;

public sealed class ServerTests(CannedServer server) : OnlineTestBase(server)
{
    private const string Ann = """{"id":5,"name":"Ann","isPlaying":"1"}""";

    [Fact]
    public void GetUser_asks_the_own_profile_path_with_the_credential()
    {
        Web.AnswerJson("/UserManagement/api/Users/UserProfile/5", "{\"data\":" + Ann + "}");
        UserInfo? user = null;
        Server.GetUser(5, u => user = u);

        Assert.True(StepUntil(() => user is not null), "the parsed user should arrive");
        Assert.Equal((5, "Ann", true), (user!.id, user.displayName, user.isPlaying));
        var seen = Assert.Single(Web.Requests);
        Assert.Equal(("GET", "Bearer test-token"), (seen.Method, seen.Headers["Authorization"]));
    }

    [Fact]
    public void GetUserOther_names_the_user_and_the_signed_in_user()
    {
        __Config.USER_ID = 3;
        // The query string is part of the registered path, so the user arrives only if both ids
        // are sent in this form and order.
        Web.AnswerJson("/UserManagement/api/Users/UserProfile?id=5&loggedInUserId=3", "{\"data\":" + Ann + "}");
        UserInfo? user = null;
        Server.GetUserOther(5, u => user = u);

        Assert.True(StepUntil(() => user is not null));
        Assert.Equal(5, user!.id);
    }

    [Fact]
    public void GetFriendsList_keeps_the_server_order()
    {
        Web.AnswerJson("/UserManagement/api/Users/Friends/3", """{"data":[{"id":9},{"id":4},{"id":6}]}""");
        List<UserInfo>? friends = null;
        Server.GetFriendsList(3, f => friends = f);

        Assert.True(StepUntil(() => friends is not null));
        Assert.Equal([9, 4, 6], friends!.Select(f => f.id));
    }

    /// <summary>
    /// Each row gives the operation, the HTTP status, the body and the logged message. Rows with
    /// status 200 fail because "data" is missing or has the wrong shape, for example an array where
    /// one user is expected. The messages for "user" and "other" name Users/9, which is not the
    /// path really asked, so they are compared as fixed text.
    /// </summary>
    public static TheoryData<string, int, string?, string> FailedGets => new()
    {
        { "user", 404, null, "response error : UserManagement/api/Users/9" },
        { "user", 200, """{"data":[]}""", "response error : UserManagement/api/Users/9" },
        { "user", 200, """{"data":{"name":"no id"}}""", "response error : UserManagement/api/Users/9" },
        { "other", 500, "{}", "response error : UserManagement/api/Users/9" },
        { "other", 200, """{"nothing":1}""", "response error : UserManagement/api/Users/9" },
        { "friends", 404, null, "response error : UserManagement/api/Users/Friends/9" },
        { "friends", 200, """{"data":{"id":1}}""", "response error : UserManagement/api/Users/Friends/9" },
        { "requests", 401, "{}", "response error : velmogameapp/api/GetRequests/9" },
        { "requests", 200, """{"data":"x"}""", "response error : velmogameapp/api/GetRequests/9" },
    };

    [Theory]
    [MemberData(nameof(FailedGets))]
    public void Failed_or_malformed_get_is_logged_and_never_calls_back(string operation, int status, string? body, string message)
    {
        __Config.USER_ID = 3;
        // A null body registers no answer at all, so the status in such a row is not used to build
        // one.
        if (body is not null)
        {
            // The same answer goes to the paths of all four operations, which saves a path column
            // in the table; only the operation under test asks for its own.
            foreach (var path in new[]
            {
                "/UserManagement/api/Users/UserProfile/9", "/UserManagement/api/Users/UserProfile?id=9&loggedInUserId=3",
                "/UserManagement/api/Users/Friends/9", "/velmogameapp/api/GetRequests/9",
            })
            {
                Web.AnswerJson(path, body, status);
            }
        }
        var calls = 0;
        switch (operation)
        {
            case "user":
                Server.GetUser(9, _ => calls++);
                break;
            case "other":
                Server.GetUserOther(9, _ => calls++);
                break;
            case "friends":
                Server.GetFriendsList(9, _ => calls++);
                break;
            default:
                Server.GetChallengeRequests(9, _ => calls++);
                break;
        }

        Assert.True(StepUntil(() => LogLines.Count > 0), "the failure should be logged");
        // One more frame after the log line gives a wrongly queued callback the chance to run
        // before the count is checked.
        Host.Step();
        Assert.Equal(0, calls);
        Assert.Equal("[error] " + message, Assert.Single(LogLines));
    }

    [Fact]
    public void Failed_get_to_an_unreachable_server_logs_the_transfer_and_the_request()
    {
        __Config.SERVER_API_PATH = HTTPTests.ClosedPortUrl();
        var calls = 0;
        Server.GetUser(9, _ => calls++);

        // Two lines are expected here, where a refused or malformed answer gives one: the
        // transfer's own error comes first and the request's message second.
        Assert.True(StepUntil(() => LogLines.Count == 2));
        Assert.Equal(0, calls);
        Assert.Equal("[error] response error : UserManagement/api/Users/9", LogLines[1]);
    }

    /// <summary>
    /// A request is kept while its age in whole seconds is below the expiry less four. With 30 the
    /// limit is 26, so age 25 stays and 26 goes. With 4 the limit is 0, so even age 0 goes and only
    /// the stamp ten seconds in the future, age -10, remains.
    /// </summary>
    [Theory]
    [InlineData(30, new[] { -10, 0, 25 })]
    [InlineData(4, new[] { -10 })]
    public void Challenge_requests_are_offered_while_younger_than_the_expiry_less_four_seconds(int expireTime, int[] keptAges)
    {
        // The extra 900 ms show how fractions count: age 25 is really 25.9 s and must still pass
        // the limit of 26.
        var now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000).AddMilliseconds(900);
        Util.clock = new FixedClock(now);
        __Config.REQUEST_EXPIRE_TIME = expireTime;
        var ages = new[] { 25, 26, -10, 0, 300 };
        // The age doubles as the sender id, so the surviving requests can be recognised by their
        // senders alone.
        var stamps = string.Join(",", ages.Select(age => $$"""{"senderID":{{age}},"requestedTime":{{1_800_000_000 - age}},"room_Id":"r"}"""));
        Web.AnswerJson("/velmogameapp/api/GetRequests/3", "{\"data\":[" + stamps + "]}");
        List<RequestInfo>? requests = null;
        Server.GetChallengeRequests(3, r => requests = r);

        Assert.True(StepUntil(() => requests is not null));
        // Filtering the ages in their listed order gives 25, -10, 0 for the first row, so the
        // server's order must survive too.
        Assert.Equal(ages.Where(keptAges.Contains), requests!.Select(r => r.senderId));
    }

    [Theory]
    [InlineData(true, """{"IsPlaying":1}""")]
    [InlineData(false, """{"IsPlaying":0}""")]
    public void SetUserPlaying_posts_the_flag_as_an_integer(bool playing, string body)
    {
        Server.SetUserPlaying(5, playing);

        // This call takes no callback, so the request recorded by the server is the sign that it
        // went out.
        Assert.True(StepUntil(() => Web.Requests.Count == 1));
        var seen = Assert.Single(Web.Requests);
        // The body is compared as text, so the member's spelling, the integer form and the absence
        // of spaces all count.
        Assert.Equal(("POST", "/UserManagement/api/Users/SetUserPlaying/5", body), (seen.Method, seen.PathAndQuery, seen.BodyText));
        Assert.Equal(("application/json", "Bearer test-token"), (seen.Headers["Content-Type"], seen.Headers["Authorization"]));
    }

    [Fact]
    public void SendChallengeRequest_posts_ids_as_integers_and_calls_back_even_when_refused()
    {
        // The 500 answer makes this a refused request; the callback reports that the attempt is
        // over, not that it succeeded.
        Web.AnswerJson("/velmogameapp/api/SendRequest", "{}", 500);
        var done = false;
        Server.SendChallengeRequest(3, 11, "48213", () => done = true);

        Assert.True(StepUntil(() => done), "the callback should run whatever the outcome");
        var seen = Assert.Single(Web.Requests);
        Assert.Equal("/velmogameapp/api/SendRequest", seen.PathAndQuery);
        Assert.Equal("""{"SenderID":3,"ReceiverID":11,"Room_Id":"48213"}""", seen.BodyText);
    }

    [Fact]
    public void CheckUserPlaying_asks_the_server_even_when_the_user_is_cached()
    {
        // The cached copy says false and the server says true, so a result of true can only have
        // come from the server.
        UserBase.cachedUsers[5] = new UserInfo { id = 5, isPlaying = false };
        Web.AnswerJson("/UserManagement/api/Users/UserProfile/5", "{\"data\":" + Ann + "}");
        bool? playing = null;
        Server.CheckUserPlaying(5, p => playing = p);

        Assert.True(StepUntil(() => playing is not null));
        Assert.True(playing);
    }
}
