using System.Globalization;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.Authorization;
using PedalSprint.Api.Data;
using PedalSprint.Api.Endpoints;

namespace PedalSprint.Api.Auth;

/// <summary>
/// Bearer authentication for every endpoint but those marked AllowAnonymous (the profile pictures):
/// a credential that <see cref="TokenService"/> minted, for a user that still exists.
/// </summary>
public static class BearerAuth
{
    /// <summary>Adds the scheme and the policy; <c>UseAuthentication</c> and <c>UseAuthorization</c> follow routing.</summary>
    public static void Add(IServiceCollection services, TokenService tokens)
    {
        services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer(options =>
        {
            options.TokenValidationParameters = tokens.Validation;
            options.TokenHandlers.Clear();
            options.TokenHandlers.Add(tokens.Handler);
            options.Events = new JwtBearerEvents
            {
                OnMessageReceived = SkipPublicEndpoints,
                OnTokenValidated = RequireExistingUserAsync,
                OnChallenge = RefuseAsync,
            };
        });
        services.AddAuthorizationBuilder().SetFallbackPolicy(new AuthorizationPolicyBuilder().RequireAuthenticatedUser().Build());
    }

    // A picture is public: a credential sent along with it is not worth a signature check.
    private static Task SkipPublicEndpoints(MessageReceivedContext context)
    {
        if (context.HttpContext.GetEndpoint()?.Metadata.GetMetadata<IAllowAnonymous>() is not null)
            context.NoResult();
        return Task.CompletedTask;
    }

    private static async Task RequireExistingUserAsync(TokenValidatedContext context)
    {
        var subject = context.Principal?.FindFirst(CachedTokenHandler.UserIdClaim)?.Value;
        var userId = int.Parse(subject!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var users = context.HttpContext.RequestServices.GetRequiredService<UserStore>();
        // A well-signed credential for an account that is gone speaks for nobody.
        if (!await users.ExistsAsync(userId, context.HttpContext.RequestAborted))
        {
            context.Fail("the credential's user does not exist");
            return;
        }
        context.HttpContext.Features.Set(new Caller(userId));
    }

    private static async Task RefuseAsync(JwtBearerChallengeContext context)
    {
        context.HandleResponse();
        context.Response.Headers.WWWAuthenticate = context.AuthenticateFailure is null ? "Bearer" : "Bearer error=\"invalid_token\"";
        await ApiResults.Error(StatusCodes.Status401Unauthorized, "a valid bearer credential is required").ExecuteAsync(context.HttpContext);
    }
}
