using Microsoft.AspNetCore.Authorization;
using PedalSprint.Api.Data;
using PedalSprint.Api.Endpoints;

namespace PedalSprint.Api.Auth;

/// <summary>
/// Lets a request through only with a valid bearer credential, except to endpoints marked with
/// AllowAnonymous (the profile pictures).
/// </summary>
public sealed class BearerAuthMiddleware(RequestDelegate next, TokenService tokens, UserStore users)
{
    /// <summary>Checks the credential and records the <see cref="Caller"/>.</summary>
    public async Task InvokeAsync(HttpContext context)
    {
        if (context.GetEndpoint()?.Metadata.GetMetadata<IAllowAnonymous>() is not null)
        {
            await next(context);
            return;
        }

        var userId = await tokens.ReadUserAsync(context.Request.Headers.Authorization.ToString());
        // A well-signed credential for an account that is gone speaks for nobody.
        if (userId is null || !await users.ExistsAsync(userId.Value, context.RequestAborted))
        {
            context.Response.Headers.WWWAuthenticate = "Bearer";
            await ApiResults.Error(StatusCodes.Status401Unauthorized, "a valid bearer credential is required").ExecuteAsync(context);
            return;
        }
        context.Features.Set(new Caller(userId.Value));
        await next(context);
    }
}
