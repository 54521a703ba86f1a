/*
 * Takes in challenge requests and answers polls for them, under one route group. A send goes
 * through the body checks, then the sender check, then the account and friendship lookups, and
 * only then to the store, so the cheap refusals come before any database work. A poll reads
 * through ReadCache instead of the store and hands the same rows to ReplyCache. Both sides take
 * the current time from the injected clock and turn it into a cutoff in Unix seconds.
 */
using PedalSprint.Api.Auth;
using PedalSprint.Api.Data;
using PedalSprint.Api.Hosting;

namespace PedalSprint.Api.Endpoints;

/// <summary>Sending challenge requests and polling for the ones sent to you.</summary>
public static class ChallengeEndpoints
{
    /// <summary>Longest room name accepted in a request.</summary>
    public const int MaxRoomIdLength = 64;

    /// <summary>Adds the challenge routes to <paramref name="app"/>.</summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        var challenges = app.MapGroup("/velmogameapp/api");
        challenges.MapPost("/SendRequest", SendAsync).RequireRateLimiting(WriteLimits.ChallengePolicy);
        challenges.MapGet("/GetRequests/{userId}", GetAsync);
    }

    private static async Task<IResult> SendAsync(
        Caller caller, ChallengeStore challenges, UserStore users, ApiServerOptions options, TimeProvider clock,
        HttpRequest request, CancellationToken cancel)
    {
        var (body, error) = await JsonBody.ReadAsync(request, cancel);
        if (body is null)
            return ApiResults.BadRequest(error!);
        // Declared outside the using block because the checks below run after the body is
        // disposed; only these copied values outlive it.
        int senderId, receiverId;
        string roomId;
        using (body)
        {
            if (body.Int("SenderID") is not { } sender)
                return ApiResults.BadRequest("\"SenderID\" must be an integer");
            if (body.Int("ReceiverID") is not { } receiver)
                return ApiResults.BadRequest("\"ReceiverID\" must be an integer");
            // The pattern refuses a missing or non-matching value as well as an empty one; 64
            // characters pass and 65 do not.
            if (body.Text("Room_Id") is not { Length: > 0 and <= MaxRoomIdLength } room)
                return ApiResults.BadRequest($"\"Room_Id\" must be a string of 1 to {MaxRoomIdLength} characters");
            (senderId, receiverId, roomId) = (sender, receiver, room);
        }
        if (senderId != caller.UserId)
            return ApiResults.NotYours();
        if (receiverId == senderId)
            return ApiResults.BadRequest("a request cannot be sent to yourself");
        if (!await users.ExistsAsync(receiverId, cancel))
            return ApiResults.NoSuchUser();
        // The game only ever challenges friends; anyone else would be a stranger filling a poll.
        if (!await users.AreFriendsAsync(senderId, receiverId, cancel))
            return ApiResults.Error(StatusCodes.Status403Forbidden, "challenges go to friends only");

        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        // Oldest stamp the store is asked to keep: with a retention of 600 seconds, a send at
        // 10,000 passes 9,400.
        var keepSince = now - (long)options.RequestRetention.TotalSeconds;
        var row = await challenges.AddAsync(senderId, receiverId, roomId, now, keepSince, cancel);
        return ApiResults.Json(new DataReply<RequestJson>(RequestJson.From(row)), ApiJsonContext.Default.DataReplyRequestJson);
    }

    private static async Task<IResult> GetAsync(
        string userId, Caller caller, ReadCache challenges, ReplyCache replies, ApiServerOptions options, TimeProvider clock, CancellationToken cancel)
    {
        if (ApiResults.RefuseUnlessCaller(userId, caller, out var id) is { } refusal)
            return refusal;
        // The cutoff moves with the clock, and a request stamped exactly on it still counts: with
        // a freshness of 60 seconds, a poll at 1,000 asks for stamps from 940 on.
        var since = clock.GetUtcNow().ToUnixTimeSeconds() - (long)options.RequestFreshness.TotalSeconds;
        var rows = await challenges.ForReceiverAsync(id, since, cancel);
        // A request names no picture and no email: every way of asking sees the same reply.
        return replies.Reply(rows, default, rows,
            static r => new DataReply<IEnumerable<RequestJson>>(r.Select(RequestJson.From)), ApiJsonContext.Default.DataReplyIEnumerableRequestJson);
    }
}
