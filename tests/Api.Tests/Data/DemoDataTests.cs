/*
 * Checks the demo data that a newly started host already holds, and that running
 * DemoData.SeedAsync again on the same database and folder is harmless. Each test starts its own
 * host, because two of them change stored data or delete files.
 */
using System.Net;
using PedalSprint.Api.Data;

namespace PedalSprint.Api.Tests.Data;

public sealed class DemoDataTests
{
    [Fact]
    public async Task Demo_users_of_both_genders_include_3_11_and_the_guest_with_friends()
    {
        await using var host = await ApiHost.StartAsync();

        var genders = new HashSet<string>();
        // Each user reads their own profile and friends. The set collects the genders of all
        // three, and sorting it makes the comparison independent of the order of ids: both values
        // must occur and no third one.
        foreach (var id in new[] { 3, 11, -1 })
        {
            var (status, body) = await host.GetAsync($"/UserManagement/api/Users/UserProfile/{id}", asUser: id);
            Assert.Equal(HttpStatusCode.OK, status);
            genders.Add((string)body!["data"]!["gender"]!);
            var (_, friends) = await host.GetAsync($"/UserManagement/api/Users/Friends/{id}", asUser: id);
            Assert.NotEmpty(friends!["data"]!.AsArray());
        }
        Assert.Equal(["female", "male"], genders.Order());
    }

    [Fact]
    public async Task Seeding_again_adds_nothing_and_keeps_what_users_changed()
    {
        await using var host = await ApiHost.StartAsync();
        // Changes a seeded row before the snapshot is taken. If seeding wrote the row again, the
        // flag would fall back and the two JSON texts would differ.
        await host.PostJsonAsync("/UserManagement/api/Users/SetUserPlaying/3", asUser: 3, "{\"IsPlaying\":1}");
        var (_, before) = await host.GetAsync("/UserManagement/api/Users/UserProfile/3", asUser: 3);
        var pictures = Directory.GetFiles(host.Server.Paths.PicturesFolder).Length;

        await DemoData.SeedAsync(host.DbPath, host.DataFolder);

        var (_, after) = await host.GetAsync("/UserManagement/api/Users/UserProfile/3", asUser: 3);
        Assert.Equal(before!.ToJsonString(), after!.ToJsonString());
        Assert.Equal(pictures, Directory.GetFiles(host.Server.Paths.PicturesFolder).Length);
        var (_, friends) = await host.GetAsync("/UserManagement/api/Users/Friends/3", asUser: 3);
        // User 3 has five demo friends. Friendships inserted a second time would raise this count,
        // which the profile comparison wouldn't notice.
        Assert.Equal(5, friends!["data"]!.AsArray().Count);
    }

    [Fact]
    public async Task Seeding_restores_a_lost_profile_picture()
    {
        await using var host = await ApiHost.StartAsync();
        // The files vanish while the rows that refer to them stay, so seeding can't conclude from
        // existing users that there is nothing to do.
        foreach (var file in Directory.GetFiles(host.Server.Paths.PicturesFolder))
            File.Delete(file);

        await DemoData.SeedAsync(host.DbPath, host.DataFolder);

        var (_, body) = await host.GetAsync("/UserManagement/api/Users/UserProfile/11", asUser: 11);
        using var response = await host.Http.GetAsync((string)body!["data"]!["profileUrl"]!);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }
}
