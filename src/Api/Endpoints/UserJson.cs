using System.Text.Json.Serialization;
using PedalSprint.Api.Data;

namespace PedalSprint.Api.Endpoints;

/// <summary>A user as the game parses it; "status" and "isPlaying" travel as strings.</summary>
public sealed record UserJson(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("email")] string? Email,
    [property: JsonPropertyName("userName")] string UserName,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("gender")] string Gender,
    [property: JsonPropertyName("profileUrl")] string? ProfileUrl,
    [property: JsonPropertyName("location")] string? Location,
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("isPlaying")] string IsPlaying)
{
    /// <summary>Path of the public profile pictures.</summary>
    public const string PicturePath = "/UserManagement/api/Users/ProfilePicture/";

    /// <summary>
    /// The reply form of <paramref name="user"/> as <paramref name="viewerId"/> may see it: another user's email
    /// is left empty. The picture address uses the request's own scheme and host.
    /// </summary>
    public static UserJson From(UserRow user, int viewerId, HttpRequest request) => new(
        user.Id,
        user.Id == viewerId ? user.Email : "",
        user.UserName,
        user.Name,
        user.Gender,
        user.Picture is null ? null : $"{request.Scheme}://{request.Host}{PicturePath}{user.Picture}",
        user.Location,
        user.Status,
        user.IsPlaying ? "1" : "0");
}
