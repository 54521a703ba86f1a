/*
 * Checks how UserBase.GetUser answers from its static cache, fetches from the web server on a
 * miss, and stores what arrives. The tests prepare the cache or a canned answer, call GetUser,
 * step frames until the callback or a log line appears, then compare the callback's record, the
 * cache and the recorded requests.
 */
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.Tests.Online;

public sealed class UserBaseTests(CannedServer server) : OnlineTestBase(server)
{
    [Fact]
    public void Cached_user_answers_before_GetUser_returns_without_asking_the_server()
    {
        var cached = new UserInfo { id = 8, displayName = "Cached" };
        UserBase.cachedUsers[8] = cached;
        UserInfo? answer = null;

        UserBase.GetUser(8, u => answer = u);

        Assert.Same(cached, answer);
        // Runs on for a moment so that a request sent late would still be recorded before the
        // check.
        StepFor(0.1);
        Assert.Empty(Web.Requests);
    }

    [Theory]
    [InlineData(3, "/UserManagement/api/Users/UserProfile/3")]
    [InlineData(8, "/UserManagement/api/Users/UserProfile?id=8&loggedInUserId=3")]
    public void Local_user_is_fetched_by_the_own_profile_path_and_others_by_query(int userId, string path)
    {
        // With 3 as the local user, id 3 takes the own-profile path, while id 8 takes the query
        // that also names user 3.
        __Config.USER_ID = 3;
        Web.AnswerJson(path, "{\"data\":{\"id\":" + userId + "}}");
        UserInfo? answer = null;

        UserBase.GetUser(userId, u => answer = u);

        Assert.True(StepUntil(() => answer is not null), "the fetched user should arrive");
        Assert.Equal(path, Assert.Single(Web.Requests).PathAndQuery);
        Assert.Same(answer, UserBase.cachedUsers[userId]);
    }

    [Fact]
    public void Failed_fetch_stores_nothing_and_never_calls_back()
    {
        var calls = 0;
        UserBase.GetUser(8, _ => calls++);

        // No answer is set up for user 8, so the log line marks the failed fetch. The further step
        // gives a late callback the chance to show up.
        Assert.True(StepUntil(() => LogLines.Count > 0));
        Host.Step();
        Assert.Equal(0, calls);
        Assert.Empty(UserBase.cachedUsers);
    }

    [Fact]
    public void Parallel_fetches_each_get_their_own_record_and_the_first_is_kept()
    {
        Web.AnswerJson("/UserManagement/api/Users/UserProfile?id=8&loggedInUserId=-1", """{"data":{"id":8}}""");
        var answers = new List<UserInfo>();
        UserBase.GetUser(8, answers.Add);
        // Asked before the first answer has arrived, so the cache is still empty and a second
        // request goes out. The later record reaches its caller but does not replace the cached
        // one.
        UserBase.GetUser(8, answers.Add);

        Assert.True(StepUntil(() => answers.Count == 2));
        Assert.Equal(2, Web.Requests.Count);
        Assert.NotSame(answers[0], answers[1]);
        Assert.Same(answers[0], UserBase.cachedUsers[8]);
    }

    [Fact]
    public void Init_empties_the_cache()
    {
        UserBase.cachedUsers[8] = new UserInfo { id = 8 };
        UserBase.Init();
        Assert.Empty(UserBase.cachedUsers);
    }
}
