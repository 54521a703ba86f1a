/*
 * Exercises the user endpoints over HTTP: profiles, friends lists, the playing flag and profile
 * pictures. Each test signs in by passing asUser, or null for no credential, and then checks the
 * status and the JSON under "data" or "error". The expected ids and values come from the users the
 * host starts with, chiefly 3, 11 and the guest -1. Tests that change or try to change the playing
 * flag read it back through a second request, so they check what was stored and not just the
 * answer.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using PedalSprint.Api.Images;

namespace PedalSprint.Api.Tests.Endpoints;

public sealed class UserEndpointsTests : IAsyncLifetime
{
    private ApiHost _host = null!;

    /// <summary>
    /// xUnit makes a new instance for each test and each InlineData row, so a flag set on one host
    /// isn't carried into another test.
    /// </summary>
    public async Task InitializeAsync() => _host = await ApiHost.StartAsync();

    public async Task DisposeAsync() => await _host.DisposeAsync();

    [Fact]
    public async Task Profile_has_the_members_and_json_types_the_game_reads()
    {
        var (status, body) = await _host.GetAsync("/UserManagement/api/Users/UserProfile/3", asUser: 3);

        Assert.Equal(HttpStatusCode.OK, status);
        var user = body!["data"]!.AsObject();
        Assert.Equal(3, user["id"]!.GetValue<int>());
        Assert.Equal(JsonValueKind.Number, user["id"]!.GetValueKind());
        // isPlaying comes back as a string, "0" or "1", although SetUserPlaying takes it as a
        // number. The ?. lets a missing member fail with the message that names it.
        foreach (var member in new[] { "email", "userName", "name", "gender", "profileUrl", "location", "status", "isPlaying" })
            Assert.True(user[member]?.GetValueKind() == JsonValueKind.String, $"\"{member}\" should be a JSON string");
        Assert.Equal("female", (string?)user["gender"]);
        Assert.Equal("online", (string?)user["status"]);
        Assert.Equal("0", (string?)user["isPlaying"]);
        Assert.StartsWith(_host.Server.BaseUrl + "/", (string?)user["profileUrl"]);
    }

    /// <summary>
    /// The rows give loggedInUserId as the caller's id, as -1 or not at all, and the profile is
    /// served each time.
    /// </summary>
    [Theory]
    [InlineData("/UserManagement/api/Users/UserProfile/11")]
    [InlineData("/UserManagement/api/Users/UserProfile?id=11&loggedInUserId=3")]
    [InlineData("/UserManagement/api/Users/UserProfile?id=11&loggedInUserId=-1")]
    public async Task Any_signed_in_user_reads_another_users_profile(string path)
    {
        var (status, body) = await _host.GetAsync(path, asUser: 3);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(11, body!["data"]!["id"]!.GetValue<int>());
        Assert.Equal("male", (string?)body["data"]!["gender"]);
    }

    /// <summary>
    /// The token decides whose profile counts as one's own, not loggedInUserId: caller 3 claiming
    /// to be 11 gets no email for 11, and still gets its own when the query names 11.
    /// </summary>
    [Theory]
    [InlineData("/UserManagement/api/Users/UserProfile/11", "")]
    [InlineData("/UserManagement/api/Users/UserProfile?id=11&loggedInUserId=11", "")]
    [InlineData("/UserManagement/api/Users/UserProfile/3", "anna.berg@example.com")]
    [InlineData("/UserManagement/api/Users/UserProfile?id=3&loggedInUserId=11", "anna.berg@example.com")]
    public async Task Only_ones_own_profile_carries_the_email(string path, string email)
    {
        var (_, body) = await _host.GetAsync(path, asUser: 3);

        var user = body!["data"]!;
        // A hidden email must be an empty string; a missing or null member would give null here
        // and fail.
        Assert.Equal(email, (string?)user["email"]);
        // Everything else the game reads is still there for others.
        foreach (var member in new[] { "userName", "name", "gender", "profileUrl", "location", "status", "isPlaying" })
            Assert.False(string.IsNullOrEmpty((string?)user[member]), $"\"{member}\" should be kept");
    }

    [Fact]
    public async Task Friends_list_carries_no_email()
    {
        var (_, body) = await _host.GetAsync("/UserManagement/api/Users/Friends/3", asUser: 3);

        // Assert.All also passes on an empty list; the id order test is the one that pins the
        // list's contents.
        Assert.All(body!["data"]!.AsArray(), f => Assert.Equal("", (string?)f!["email"]));
    }

    [Fact]
    public async Task Guest_account_signs_in_with_id_minus_one()
    {
        // The guest's id is negative, so a check that refuses ids below zero would lock this
        // account out.
        var (status, body) = await _host.GetAsync("/UserManagement/api/Users/UserProfile/-1", asUser: -1);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(-1, body!["data"]!["id"]!.GetValue<int>());
    }

    /// <summary>
    /// An id that is missing, empty, not a number or above int.MaxValue (2147483647) gives 400,
    /// while a well-formed id that no user has gives 404.
    /// </summary>
    [Theory]
    [InlineData("/UserManagement/api/Users/UserProfile/abc", HttpStatusCode.BadRequest)]
    [InlineData("/UserManagement/api/Users/UserProfile?id=", HttpStatusCode.BadRequest)]
    [InlineData("/UserManagement/api/Users/UserProfile", HttpStatusCode.BadRequest)]
    [InlineData("/UserManagement/api/Users/UserProfile/99999999999", HttpStatusCode.BadRequest)]
    [InlineData("/UserManagement/api/Users/UserProfile/404", HttpStatusCode.NotFound)]
    [InlineData("/UserManagement/api/Users/UserProfile?id=404", HttpStatusCode.NotFound)]
    public async Task Bad_or_unknown_profile_id_is_refused_with_a_reason(string path, HttpStatusCode expected)
    {
        var (status, body) = await _host.GetAsync(path, asUser: 3);

        Assert.Equal(expected, status);
        Assert.False(string.IsNullOrWhiteSpace((string?)body!["error"]), "a refusal should say why");
    }

    [Fact]
    public async Task Friends_list_holds_user_objects_in_id_order()
    {
        var (status, body) = await _host.GetAsync("/UserManagement/api/Users/Friends/3", asUser: 3);

        Assert.Equal(HttpStatusCode.OK, status);
        var friends = body!["data"]!.AsArray();
        // Compares order as well as content: the guest's -1 sorts first, and the caller, 3, isn't
        // in its own list.
        Assert.Equal([-1, 5, 7, 11, 12], friends.Select(f => f!["id"]!.GetValue<int>()));
        Assert.All(friends, f => Assert.Equal(JsonValueKind.String, f!["isPlaying"]!.GetValueKind()));
    }

    [Theory]
    [InlineData("GET", "/UserManagement/api/Users/Friends/11")]
    [InlineData("POST", "/UserManagement/api/Users/SetUserPlaying/11")]
    public async Task A_user_may_not_read_friends_or_set_playing_for_another(string method, string path)
    {
        // The body is valid for SetUserPlaying, so the 403 can only come from the caller not being
        // user 11. The GET row carries the same body.
        var (status, _) = await _host.SendAsync(_host.Request(new HttpMethod(method), path, asUser: 3, ApiHost.Json("{\"IsPlaying\":1}")));

        Assert.Equal(HttpStatusCode.Forbidden, status);
        // Reads the flag as its owner to show that the refused POST changed nothing.
        var (_, profile) = await _host.GetAsync("/UserManagement/api/Users/UserProfile/11", asUser: 11);
        Assert.Equal("0", (string?)profile!["data"]!["isPlaying"]);
    }

    [Fact]
    public async Task Playing_flag_is_set_and_cleared_and_friends_see_it()
    {
        var (status, _) = await _host.PostJsonAsync("/UserManagement/api/Users/SetUserPlaying/11", asUser: 11, "{\"IsPlaying\":1}");
        Assert.Equal(HttpStatusCode.OK, status);

        // User 11 sets the flag and user 3 reads it, so the change must reach other callers, not
        // just the one who made it.
        var (_, friends) = await _host.GetAsync("/UserManagement/api/Users/Friends/3", asUser: 3);
        Assert.Equal("1", (string?)friends!["data"]!.AsArray().Single(f => f!["id"]!.GetValue<int>() == 11)!["isPlaying"]);

        // The answer isn't checked here; the profile read that follows shows whether the flag was
        // cleared.
        await _host.PostJsonAsync("/UserManagement/api/Users/SetUserPlaying/11", asUser: 11, "{\"IsPlaying\":0}");
        var (_, profile) = await _host.GetAsync("/UserManagement/api/Users/UserProfile/11", asUser: 3);
        Assert.Equal("0", (string?)profile!["data"]!["isPlaying"]);
    }

    /// <summary>
    /// The rows cover an empty body, cut-off JSON, a wrong root type, a missing member, wrong value
    /// types, and numbers other than 0 and 1.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"IsPlaying\":1")]
    [InlineData("[1]")]
    [InlineData("{}")]
    [InlineData("{\"IsPlaying\":\"1\"}")]
    [InlineData("{\"IsPlaying\":true}")]
    [InlineData("{\"IsPlaying\":2}")]
    [InlineData("{\"IsPlaying\":0.5}")]
    public async Task Malformed_playing_body_gets_400_with_a_reason(string json)
    {
        var (status, body) = await _host.PostJsonAsync("/UserManagement/api/Users/SetUserPlaying/3", asUser: 3, json);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.False(string.IsNullOrWhiteSpace((string?)body!["error"]));
    }

    [Fact]
    public async Task Oversized_json_body_is_refused_without_a_server_error()
    {
        // About 100 KB of well-formed JSON with a valid IsPlaying, so size is the only ground for
        // refusing it.
        var json = "{\"IsPlaying\":1,\"pad\":\"" + new string('x', 100_000) + "\"}";
        var request = _host.Request(HttpMethod.Post, "/UserManagement/api/Users/SetUserPlaying/3", asUser: 3, ApiHost.Json(json));
        // Waiting for "100 Continue" lets the refusal arrive before the body is sent.
        request.Headers.ExpectContinue = true;

        var (status, _) = await _host.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
    }

    [Fact]
    public async Task Profile_picture_is_a_png_served_without_a_credential()
    {
        var (_, body) = await _host.GetAsync("/UserManagement/api/Users/UserProfile/3", asUser: 3);
        var url = (string)body!["data"]!["profileUrl"]!;

        // A separate plain client sends no Authorization header and uses the profile's URL
        // unchanged, which also shows that the URL leads to the picture as given.
        using var anonymous = new HttpClient();
        using var response = await anonymous.GetAsync(url);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        Assert.True(Png.IsPng(await response.Content.ReadAsByteArrayAsync()));
    }

    /// <summary>
    /// %2F is an escaped slash, so the first row would mean "../signing-key.pem" once decoded. The
    /// last row has a picture's extension but names nothing stored. The answer is 404 in each case.
    /// </summary>
    [Theory]
    [InlineData("..%2Fsigning-key.pem")]
    [InlineData("signing-key.pem")]
    [InlineData("00000000000000000000000000000000.png")]
    public async Task Only_stored_pictures_are_served(string name)
    {
        var (status, _) = await _host.GetAsync("/UserManagement/api/Users/ProfilePicture/" + name, asUser: null);

        Assert.Equal(HttpStatusCode.NotFound, status);
    }
}
