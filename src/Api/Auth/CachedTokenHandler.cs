using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace PedalSprint.Api.Auth;

/// <summary>
/// Checks bearer tokens with the JSON Web Token handler, takes only those whose subject is a user id,
/// and remembers the good ones until they expire.
/// </summary>
public sealed class CachedTokenHandler(TimeProvider clock) : TokenHandler
{
    /// <summary>The claim that carries the user id.</summary>
    public const string UserIdClaim = JwtRegisteredClaimNames.Sub;

    // Checking a signature costs far more than a request; a client sends the same credential every time.
    private const int CacheLimit = 20_000;

    private readonly JsonWebTokenHandler _handler = new();
    private readonly ConcurrentDictionary<string, (int UserId, JsonWebToken Token)> _checked = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public override async Task<TokenValidationResult> ValidateTokenAsync(string token, TokenValidationParameters validationParameters)
    {
        if (_checked.TryGetValue(token, out var known))
        {
            if (clock.GetUtcNow().UtcDateTime <= known.Token.ValidTo)
                return Valid(known.UserId, known.Token);
            _checked.TryRemove(token, out _);
            return Invalid(new SecurityTokenExpiredException("the credential has expired"));
        }

        var result = await _handler.ValidateTokenAsync(token, validationParameters);
        if (!result.IsValid)
            return result;
        if (result.SecurityToken is not JsonWebToken jwt
            || !jwt.TryGetPayloadValue<string>(UserIdClaim, out var subject)
            || !int.TryParse(subject, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var userId))
            return Invalid(new SecurityTokenValidationException("the credential names no user"));

        if (_checked.Count >= CacheLimit)
            _checked.Clear();
        _checked[token] = (userId, jwt);
        return Valid(userId, jwt);
    }

    private static TokenValidationResult Valid(int userId, JsonWebToken token) => new()
    {
        IsValid = true,
        SecurityToken = token,
        ClaimsIdentity = new ClaimsIdentity(
            [new Claim(UserIdClaim, userId.ToString(CultureInfo.InvariantCulture))],
            JwtBearerDefaults.AuthenticationScheme, UserIdClaim, null),
    };

    private static TokenValidationResult Invalid(Exception reason) => new() { IsValid = false, Exception = reason };
}
