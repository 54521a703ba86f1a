using Microsoft.AspNetCore.Authorization;
using PedalSprint.Api.Endpoints;

namespace PedalSprint.Api.Auth;

/// <summary>
/// Lets a request through only with a valid bearer credential, except to endpoints marked with
/// AllowAnonymous (the profile pictures).
/// </summary>
public sealed class BearerAuthMiddleware(RequestDelegate next, TokenService tokens)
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
        if (userId is null)
        {
            context.Response.Headers.WWWAuthenticate = "Bearer";
            await ApiResults.Error(StatusCodes.Status401Unauthorized, "a valid bearer credential is required").ExecuteAsync(context);
            return;
        }
        context.Features.Set(new Caller(userId.Value));
        await next(context);
    }
}
