using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using PedalSprint.Api.Auth;
using PedalSprint.Api.Endpoints;

namespace PedalSprint.Api.Hosting;

/// <summary>
/// Per-user limits on writes, so that one user's flood is turned away before it reaches the database
/// and other users' requests keep their pace.
/// </summary>
public static class WriteLimits
{
    /// <summary>The policy of every write but the challenge requests.</summary>
    public const string WritePolicy = "user-writes";

    /// <summary>The policy of the challenge-request endpoint: the write limit and the challenge limit.</summary>
    public const string ChallengePolicy = "challenge-requests";

    /// <summary>Adds the limiters; <see cref="RateLimiterApplicationBuilderExtensions.UseRateLimiter(IApplicationBuilder)"/> must follow authentication.</summary>
    public static void Add(IServiceCollection services, ApiServerOptions options)
    {
        services.AddRateLimiter(limiter =>
        {
            limiter.AddPolicy(WritePolicy, context => UserWrites(context, options));
            limiter.AddPolicy(ChallengePolicy, context => RateLimitPartition.Get(context.Features.Get<Caller>()?.UserId ?? 0, user =>
                RateLimiter.CreateChained(
                    UserWrites(context, options).Factory(user),
                    new SlidingWindowRateLimiter(new SlidingWindowRateLimiterOptions
                    {
                        PermitLimit = options.ChallengeRequestsPerMinute,
                        Window = TimeSpan.FromMinutes(1),
                        SegmentsPerWindow = 6,
                        QueueLimit = 0,
                    }))));
            limiter.OnRejected = async (rejected, cancel) =>
            {
                var context = rejected.HttpContext;
                if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
                    context.Response.Headers.RetryAfter = Math.Ceiling(retryAfter.TotalSeconds).ToString(CultureInfo.InvariantCulture);
                await ApiResults.Error(StatusCodes.Status429TooManyRequests, "too many requests; try again later").ExecuteAsync(context);
            };
        });
    }

    // Only writes are limited: reads pass no limiter at all, so the polls pay nothing for it.
    private static RateLimitPartition<int> UserWrites(HttpContext context, ApiServerOptions options) =>
        RateLimitPartition.GetTokenBucketLimiter(context.Features.Get<Caller>()?.UserId ?? 0, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = options.UserWriteBurst,
            TokensPerPeriod = options.UserWritesPerSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
        });
}
