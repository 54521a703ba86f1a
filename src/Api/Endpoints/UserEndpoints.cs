/*
 * Maps the user routes and turns each request into a JSON reply or a picture file. The profile and
 * friends reads take rows from ReadCache and pass the same object to ReplyCache, which finds
 * earlier serialized bytes by that object and a ReplyVariant. Setting the playing flag goes
 * through UserStore instead, and its reply is serialized anew. Handlers check the id first, so a
 * refused request touches no store.
 */
using PedalSprint.Api.Auth;
using PedalSprint.Api.Data;
using PedalSprint.Api.Hosting;

namespace PedalSprint.Api.Endpoints;

/// <summary>Profiles, friends lists, the playing flag and the public profile pictures.</summary>
public static class UserEndpoints
{
    /// <summary>Adds the user routes to <paramref name="app"/>.</summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        var users = app.MapGroup("/UserManagement/api/Users");
        users.MapGet("/UserProfile/{userId}", (string userId, Caller caller, ReadCache store, ReplyCache replies, HttpRequest request, CancellationToken cancel) =>
            ProfileAsync(userId, caller, store, replies, request, cancel));
        // "loggedInUserId" is the game's own idea of who it is; the credential decides that, so it is not read.
        users.MapGet("/UserProfile", (string? id, Caller caller, ReadCache store, ReplyCache replies, HttpRequest request, CancellationToken cancel) =>
            ProfileAsync(id, caller, store, replies, request, cancel));
        users.MapGet("/Friends/{userId}", FriendsAsync);
        users.MapPost("/SetUserPlaying/{userId}", SetUserPlayingAsync).RequireRateLimiting(WriteLimits.WritePolicy);
        // UserJson.PicturePath spells this route out in full, so the group prefix or this segment
        // can't change without it.
        users.MapGet("/ProfilePicture/{name}", Picture).AllowAnonymous();
    }

    private static async Task<IResult> ProfileAsync(string? userId, Caller caller, ReadCache store, ReplyCache replies, HttpRequest request, CancellationToken cancel)
    {
        if (ApiResults.ParseId(userId) is not { } id)
            return ApiResults.BadRequest("the user id must be an integer");
        var user = await store.FindAsync(id, cancel);
        if (user is null)
            return ApiResults.NoSuchUser();
        // Everyone but the user sees the same profile: no email.
        var variant = new ReplyVariant(request.Scheme, request.Host.Value ?? "", user.Id == caller.UserId ? caller.UserId : null);
        // The variant must separate whatever UserJson.From makes differ: user 7 viewing 7 gets
        // Viewer 7 and the email, while viewers 8 and 9 share one body with Viewer null and an
        // empty email.
        return replies.Reply(user, variant, (User: user, Viewer: caller.UserId, Request: request),
            static s => new DataReply<UserJson>(UserJson.From(s.User, s.Viewer, s.Request)), ApiJsonContext.Default.DataReplyUserJson);
    }

    private static async Task<IResult> FriendsAsync(string userId, Caller caller, ReadCache store, ReplyCache replies, HttpRequest request, CancellationToken cancel)
    {
        // Unlike a profile, a friends list is given only to the user it belongs to; id is used
        // only once no refusal came back.
        if (ApiResults.RefuseUnlessCaller(userId, caller, out var id) is { } refusal)
            return refusal;
        var friends = await store.FriendsAsync(id, cancel);
        var variant = new ReplyVariant(request.Scheme, request.Host.Value ?? "", caller.UserId);
        return replies.Reply(friends, variant, (Friends: friends, Viewer: caller.UserId, Request: request),
            static s => new DataReply<IEnumerable<UserJson>>(s.Friends.Select(f => UserJson.From(f, s.Viewer, s.Request))),
            ApiJsonContext.Default.DataReplyIEnumerableUserJson);
    }

    private static async Task<IResult> SetUserPlayingAsync(string userId, Caller caller, UserStore store, HttpRequest request, CancellationToken cancel)
    {
        if (ApiResults.RefuseUnlessCaller(userId, caller, out var id) is { } refusal)
            return refusal;
        var (body, error) = await JsonBody.ReadAsync(request, cancel);
        if (body is null)
            return ApiResults.BadRequest(error!);
        using (body)
        {
            // Int gives null for a missing member, the string "1", 1.5 or a number beyond int, so
            // all of these end in the same 400 as 2 does.
            var playing = body.Int("IsPlaying");
            if (playing is not (0 or 1))
                return ApiResults.BadRequest("\"IsPlaying\" must be the integer 0 or 1");
            if (!await store.SetPlayingAsync(id, playing == 1))
                return ApiResults.NoSuchUser();
        }
        // Read again after the write so the reply shows the stored row; the user may be gone by
        // now, hence the second null check.
        var user = await store.FindAsync(id, cancel);
        return user is null
            ? ApiResults.NoSuchUser()
            : ApiResults.Json(new DataReply<UserJson>(UserJson.From(user, caller.UserId, request)), ApiJsonContext.Default.DataReplyUserJson);
    }

    private static IResult Picture(string name, [FromKeyedServices(FileStore.Pictures)] FileStore pictures)
    {
        // A name without a path becomes a 404, and whatever is found is sent as PNG.
        var path = pictures.PathOf(name);
        return path is null
            ? ApiResults.Error(StatusCodes.Status404NotFound, "no such picture")
            : Results.File(path, "image/png");
    }
}
