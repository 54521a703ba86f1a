/*
 * Reads the same addresses as different viewers, before and after a write and under many host
 * names, to show that a reply made for one request is not handed to another that should differ.
 * One server serves the whole test, so whatever it keeps builds up from step to step.
 */
namespace PedalSprint.Api.Tests.Endpoints;

public sealed class KeptReplyTests
{
    private const string Profile11 = "/UserManagement/api/Users/UserProfile/11";

    [Fact]
    public async Task Kept_profile_replies_follow_the_viewer_the_host_and_every_write()
    {
        await using var host = await ApiHost.StartAsync();

        // In turn, so that each reply could come from the one before it.
        var own = await host.GetAsync(Profile11, asUser: 11);
        var other = await host.GetAsync(Profile11, asUser: 3);
        var ownAgain = await host.GetAsync(Profile11, asUser: 11);
        await host.PostJsonAsync("/UserManagement/api/Users/SetUserPlaying/11", asUser: 11, "{\"IsPlaying\":1}");
        // Viewer 3 has read this profile before the write, so a reply kept from then would miss
        // the change.
        var afterWrite = await host.GetAsync(Profile11, asUser: 3);

        Assert.Equal(["tom.baker@example.com", "", "tom.baker@example.com"],
            new[] { own, other, ownAgain }.Select(r => (string?)r.Body!["data"]!["email"]));
        Assert.Equal("1", (string?)afterWrite.Body!["data"]!["isPlaying"]);
        // A client names its own host, more of them than are kept: each still gets its own addresses.
        for (var i = 0; i < 12; i++)
        {
            foreach (var path in new[] { Profile11, "/UserManagement/api/Users/Friends/3" })
            {
                var request = host.Request(HttpMethod.Get, path, asUser: 3);
                // Only the Host header changes; the connection still goes to the test server's own
                // address.
                request.Headers.Host = $"rider{i}.example:5080";
                var (_, body) = await host.SendAsync(request);
                // Friends answers with an array and the profile with a single object, so the first
                // friend stands in for the list.
                var user = body!["data"] is System.Text.Json.Nodes.JsonArray friends ? friends[0]! : body["data"]!;
                Assert.StartsWith($"http://rider{i}.example:5080/", (string?)user["profileUrl"]);
            }
        }
    }
}
