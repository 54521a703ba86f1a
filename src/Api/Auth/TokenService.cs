using System.Globalization;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using PedalSprint.Api.Hosting;

namespace PedalSprint.Api.Auth;

/// <summary>Mints the bearer credentials and says how to check them: ES256 JSON Web Tokens whose subject is the user id.</summary>
public sealed class TokenService : IDisposable
{
    /// <summary>How long a minted credential stays valid unless told otherwise.</summary>
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromDays(30);

    /// <summary>How long a room ticket stays valid: long enough to connect with it.</summary>
    public static readonly TimeSpan RoomTicketLifetime = TimeSpan.FromSeconds(30);

    private const string Issuer = "pedalsprint-api";
    private const string Audience = "pedalsprint";
    // the room server's own name for its tickets; it checks this, the issuer and the key
    private const string RoomTicketAudience = "pedalsprint-rooms";
    private const string BearerPrefix = "Bearer ";

    private readonly ECDsa _key;
    private readonly ECDsaSecurityKey _securityKey;
    private readonly JsonWebTokenHandler _handler = new();
    private readonly TimeProvider _clock;

    /// <summary>A service signing with <paramref name="key"/>, which it then owns.</summary>
    public TokenService(ECDsa key, TimeProvider? clock = null)
    {
        _key = key;
        _clock = clock ?? TimeProvider.System;
        // A factory of its own: the shared one caches signers by key id and would outlive a disposed key.
        _securityKey = new ECDsaSecurityKey(key) { KeyId = KeyIdOf(key), CryptoProviderFactory = new CryptoProviderFactory() };
        Handler = new CachedTokenHandler(_clock);
        Validation = new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = Audience,
            IssuerSigningKey = _securityKey,
            ValidAlgorithms = [SecurityAlgorithms.EcdsaSha256],
            RequireExpirationTime = true,
            RequireSignedTokens = true,
            ClockSkew = TimeSpan.FromMinutes(1),
            LifetimeValidator = (notBefore, expires, _, parameters) =>
            {
                var now = _clock.GetUtcNow().UtcDateTime;
                return expires is { } end && now <= end + parameters.ClockSkew
                    && (notBefore is not { } start || now >= start - parameters.ClockSkew);
            },
        };
    }

    /// <summary>What a credential must be to pass: signed ES256 by this key, for this audience, not expired.</summary>
    public TokenValidationParameters Validation { get; }

    /// <summary>The handler that checks this service's credentials.</summary>
    public CachedTokenHandler Handler { get; }

    /// <summary>The service for the signing key of the server at <paramref name="dbPath"/> (made when absent).</summary>
    public static TokenService Open(string dbPath, string? dataFolder = null, string? keyFile = null)
    {
        var paths = ApiPaths.For(dbPath, dataFolder, keyFile);
        paths.EnsureFolders();
        return new TokenService(SigningKey.LoadOrCreate(paths.KeyFile));
    }

    /// <summary>The public half of the signing key as PEM, for other services to verify credentials with.</summary>
    public string PublicKeyPem => _key.ExportSubjectPublicKeyInfoPem();

    /// <summary>A signed token for <paramref name="userId"/> (without the "Bearer " scheme).</summary>
    public string CreateToken(int userId, TimeSpan? lifetime = null)
    {
        var now = _clock.GetUtcNow().UtcDateTime;
        var expires = now + (lifetime ?? DefaultLifetime);
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            IssuedAt = expires < now ? expires : now,
            NotBefore = expires < now ? expires : now,
            Expires = expires,
            Claims = new Dictionary<string, object> { [CachedTokenHandler.UserIdClaim] = userId.ToString(CultureInfo.InvariantCulture) },
            SigningCredentials = new SigningCredentials(_securityKey, SecurityAlgorithms.EcdsaSha256),
        });
    }

    /// <summary>The complete Authorization value for <paramref name="userId"/>: "Bearer " and the token.</summary>
    public string CreateBearer(int userId, TimeSpan? lifetime = null) => BearerPrefix + CreateToken(userId, lifetime);

    /// <summary>
    /// A room ticket for <paramref name="userId"/>: signed like a credential, but for the room service's audience
    /// and valid for <see cref="RoomTicketLifetime"/> only, so it is neither a credential here nor worth stealing.
    /// </summary>
    public string CreateRoomTicket(int userId)
    {
        var now = _clock.GetUtcNow().UtcDateTime;
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = RoomTicketAudience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + RoomTicketLifetime,
            // the room service admits a ticket once: two asked for in the same second must differ
            Claims = new Dictionary<string, object>
            {
                ["sub"] = userId.ToString(CultureInfo.InvariantCulture),
                ["jti"] = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(16)),
            },
            SigningCredentials = new SigningCredentials(_securityKey, SecurityAlgorithms.EcdsaSha256),
        });
    }

    /// <inheritdoc />
    public void Dispose() => _key.Dispose();

    private static string KeyIdOf(ECDsa key)
    {
        var hash = SHA256.HashData(key.ExportSubjectPublicKeyInfo());
        return Base64UrlEncoder.Encode(hash.AsSpan(0, 12).ToArray());
    }
}
