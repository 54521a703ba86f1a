using System.Reflection;

namespace PedalSprint.Api.Auth;

/// <summary>The user a request's credential speaks for; set by <see cref="BearerAuth"/>.</summary>
public sealed class Caller(int userId)
{
    /// <summary>The id taken from the credential, never from the request itself.</summary>
    public int UserId { get; } = userId;

    /// <summary>Lets endpoints take the caller as a parameter.</summary>
    public static ValueTask<Caller?> BindAsync(HttpContext context, ParameterInfo parameter) =>
        ValueTask.FromResult(context.Features.Get<Caller>());
}
