/*
 * Accepts ride uploads, lists a caller's rides and serves their pictures, with the picture in a
 * FileStore and the rest in a database row that holds its file name. An upload passes size, form,
 * field, owner and picture checks before anything is stored. The file is then written first and
 * the row second, so a row is not added before its picture exists, and the file is deleted again
 * when the row is refused or fails. Listing and picture requests compare the owner with the caller
 * before answering.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using PedalSprint.Api.Auth;
using PedalSprint.Api.Data;
using PedalSprint.Api.Hosting;
using PedalSprint.Api.Images;

namespace PedalSprint.Api.Endpoints;

/// <summary>Sharing a ride to the activity feed, listing your own rides and fetching their pictures.</summary>
public static class FeedEndpoints
{
    /// <summary>Largest ride picture accepted.</summary>
    public const int MaxImageBytes = 4 * 1024 * 1024;

    // Room for the fifteen text parts and the multipart framing around the picture.
    private const int MaxBodyBytes = MaxImageBytes + 64 * 1024;

    /// <summary>
    /// Length of the quota window in seconds, the same unit as CreatedTime. It slides: an upload at
    /// 10,000 is measured against rides since 6,400, not since the start of a clock hour.
    /// </summary>
    private const long QuotaPeriodSeconds = 3600;

    /// <summary>Adds the feed routes to <paramref name="app"/>.</summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        var feed = app.MapGroup("/FeedWriter/api/FeedWrite");
        feed.MapPost("/addactivity", AddActivityAsync).RequireRateLimiting(WriteLimits.WritePolicy);
        feed.MapGet("/activities/{userId}", ListAsync);
        feed.MapGet("/activityImage/{activityId}", ImageAsync);
    }

    private static async Task<IResult> AddActivityAsync(
        HttpContext context, Caller caller, ActivityStore activities, [FromKeyedServices(FileStore.Feed)] FileStore files,
        ApiServerOptions options, TimeProvider clock, CancellationToken cancel)
    {
        // The limit can be changed only until reading of the body begins, so this must stay ahead
        // of the form reader. It also covers a chunked body, which has no Content-Length for the
        // check below to compare.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = MaxBodyBytes;
        var request = context.Request;
        // Refused before reading, so a client that waits for "100 Continue" never sends the body.
        if (request.ContentLength > MaxBodyBytes)
            return TooLarge();
        // The fallback runs only when the Content-Type is not already a form type, and on success
        // it has rewritten that header for the reader below.
        if (!request.HasFormContentType && !await AdoptDeclaredBoundaryAsync(request, cancel))
            return ApiResults.BadRequest("the body must be a multipart/form-data form");

        var (form, status, error) = await MultipartForm.ReadAsync(request, MaxImageBytes, cancel);
        if (form is null)
            return status == StatusCodes.Status413PayloadTooLarge ? TooLarge() : ApiResults.Error(status, error!);

        var (activity, invalid) = ActivityForm.Read(form);
        if (activity is null)
            return ApiResults.BadRequest(invalid!);
        if (activity.UserId != caller.UserId)
            return ApiResults.NotYours();
        // The list pattern matches exactly one file, so both a missing picture and a second one
        // are refused.
        if (form.Files("activityImages") is not [var png])
            return ApiResults.BadRequest("the part \"activityImages\" must be one PNG file");
        if (!Png.IsPng(png))
            return ApiResults.BadRequest("\"activityImages\" is not a PNG image");

        // From here on the ride is kept even if the client goes away, so nothing is left half-written.
        var name = await files.SaveAsync(png, CancellationToken.None);
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var stored = activity with { Image = name, ImageBytes = png.Length, CreatedTime = now };
        // Null after the call means the quota refused the ride; an exception means the row was not
        // confirmed. Both paths delete the file just saved.
        long? id;
        try
        {
            id = await activities.AddAsync(stored, new FeedQuota(options.FeedUploadsPerHour, options.FeedBytesPerHour), now - QuotaPeriodSeconds);
        }
        catch
        {
            files.Delete(name);
            throw;
        }
        if (id is null)
        {
            files.Delete(name);
            return ApiResults.Error(StatusCodes.Status429TooManyRequests,
                $"at most {options.FeedUploadsPerHour} rides and {options.FeedBytesPerHour / (1024 * 1024)} MiB of pictures an hour may be shared");
        }
        // The id exists only after the insert, and the picture address in the reply is built from
        // it.
        stored = stored with { Id = id.Value };
        return ApiResults.Json(new DataReply<ActivityJson>(ActivityJson.From(stored, request)), ApiJsonContext.Default.DataReplyActivityJson);
    }

    private static async Task<IResult> ListAsync(string userId, Caller caller, ActivityStore activities, HttpRequest request, CancellationToken cancel)
    {
        if (ApiResults.RefuseUnlessCaller(userId, caller, out var id) is { } refusal)
            return refusal;
        var rows = await activities.ForUserAsync(id, cancel);
        return ApiResults.Json(
            new DataReply<IEnumerable<ActivityJson>>(rows.Select(r => ActivityJson.From(r, request))),
            ApiJsonContext.Default.DataReplyIEnumerableActivityJson);
    }

    private static async Task<IResult> ImageAsync(
        string activityId, Caller caller, ActivityStore activities, [FromKeyedServices(FileStore.Feed)] FileStore files, CancellationToken cancel)
    {
        // Parsed as a long because activity ids are wider than user ids.
        if (!long.TryParse(activityId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            return ApiResults.BadRequest("the activity id must be an integer");
        var activity = await activities.FindAsync(id, cancel);
        if (activity is null)
            return ApiResults.Error(StatusCodes.Status404NotFound, "no such activity");
        if (activity.UserId != caller.UserId)
            return ApiResults.NotYours();
        var path = files.PathOf(activity.Image);
        return path is null
            ? ApiResults.Error(StatusCodes.Status404NotFound, "the picture is gone")
            : Results.File(path, "image/png");
    }

    private static IResult TooLarge() =>
        ApiResults.Error(StatusCodes.Status413PayloadTooLarge, $"the picture may be at most {MaxImageBytes / (1024 * 1024)} MiB");

    /// <summary>
    /// A form post may say "enctype: multipart/form-data" while its Content-Type lost the boundary;
    /// then the boundary is taken from the body's first line.
    /// </summary>
    private static async Task<bool> AdoptDeclaredBoundaryAsync(HttpRequest request, CancellationToken cancel)
    {
        if (!request.Headers["enctype"].ToString().StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            return false;
        // Buffering makes the body seekable; without it the position could not be reset and the
        // form reader would miss the bytes read here.
        request.EnableBuffering(MaxBodyBytes);
        var start = new byte[80];
        // A single read may return fewer bytes than asked for, so this waits for 80 or the end of
        // the body. The longest line accepted below needs 74: two dashes, 70 boundary characters
        // and the line break.
        var read = await request.Body.ReadAtLeastAsync(start, start.Length, throwOnEndOfStream: false, cancel);
        request.Body.Position = 0;
        var line = Encoding.ASCII.GetString(start, 0, read);
        var end = line.IndexOf("\r\n", StringComparison.Ordinal);
        // An end below 3 covers both a missing line break (-1) and a line of bare dashes (2). For
        // "--abc" the break is at 5 and the boundary becomes "abc".
        if (!line.StartsWith("--", StringComparison.Ordinal) || end < 3)
            return false;
        var boundary = line[2..end];
        // Multipart boundaries are limited to 70 characters and may not end in a space.
        if (boundary.Length > 70 || !boundary.All(IsBoundaryChar) || boundary.EndsWith(' '))
            return false;
        // Quoted because allowed characters such as a space, colon or slash are not valid in a
        // bare parameter value. The allowed set has no quote or backslash, so nothing needs
        // escaping.
        request.ContentType = $"multipart/form-data; boundary=\"{boundary}\"";
        return true;
    }

    private static bool IsBoundaryChar(char c) => char.IsAsciiLetterOrDigit(c) || "'()+_,-./:=? ".Contains(c);
}
