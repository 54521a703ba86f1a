using System.Globalization;
using PedalSprint.Api.Auth;

namespace PedalSprint.Api.Endpoints;

/// <summary>The replies every endpoint shares.</summary>
public static class ApiResults
{
    /// <summary>A reply of <paramref name="value"/> as JSON, sent in one piece with its length.</summary>
    public static IResult Json<T>(T value, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, int statusCode = StatusCodes.Status200OK) =>
        new JsonReply(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(value, type), statusCode);

    /// <summary>A refusal with <paramref name="status"/> and a short reason.</summary>
    public static IResult Error(int status, string reason) =>
        Json(new ErrorReply(reason), ApiJsonContext.Default.ErrorReply, statusCode: status);

    /// <summary>400 with <paramref name="reason"/>.</summary>
    public static IResult BadRequest(string reason) => Error(StatusCodes.Status400BadRequest, reason);

    /// <summary>403: the credential's user may not act for another user.</summary>
    public static IResult NotYours() => Error(StatusCodes.Status403Forbidden, "you may act only as yourself");

    /// <summary>404 for a user id that has no account.</summary>
    public static IResult NoSuchUser() => Error(StatusCodes.Status404NotFound, "no such user");

    /// <summary>
    /// The refusal for a path user id that is not an integer (400) or not the caller's own (403),
    /// or null when <paramref name="id"/> is the caller's.
    /// </summary>
    public static IResult? RefuseUnlessCaller(string userId, Caller caller, out int id)
    {
        if (ParseId(userId) is not { } parsed)
        {
            id = 0;
            return BadRequest("the user id must be an integer");
        }
        id = parsed;
        return id == caller.UserId ? null : NotYours();
    }

    /// <summary>Reads a user id written as a decimal integer (negative ids included), or null.</summary>
    public static int? ParseId(string? text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) ? id : null;
}
