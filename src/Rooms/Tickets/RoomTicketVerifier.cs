using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace PedalSprint.Rooms.Tickets;

/// <summary>
/// Checks room tickets: ES256 JSON Web Tokens from the REST server, for the rooms audience, naming the user
/// in "sub" and expiring within <see cref="MaxLifetimeSeconds"/>. It remembers each ticket it admitted until the
/// ticket expires, so one ticket admits one connection.
/// </summary>
public sealed class RoomTicketVerifier : IDisposable
{
    /// <summary>The issuer the REST server writes into every token it signs.</summary>
    public const string Issuer = "pedalsprint-api";

    /// <summary>The audience of room tickets; the REST server's own bearer tokens name another.</summary>
    public const string Audience = "pedalsprint-rooms";

    /// <summary>Longest lifetime a ticket may claim, in seconds.</summary>
    public const int MaxLifetimeSeconds = 60;

    /// <summary>Longest ticket read, in characters.</summary>
    public const int MaxLength = 2048;

    // clocks of two machines disagree a little
    private const int SkewSeconds = 5;

    // how often tickets past their lifetime are forgotten
    private const int ForgetEverySeconds = 10;

    private readonly ECDsa _key;
    private readonly TimeProvider _clock;
    // the admitted tickets' ids, with the time (Unix seconds) after which the ticket is refused anyway
    private readonly Dictionary<string, long> _admitted = new(StringComparer.Ordinal);
    private long _nextForget;

    /// <summary>A verifier for tickets signed by the private half of <paramref name="publicKeyPem"/>.</summary>
    public RoomTicketVerifier(string publicKeyPem, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        _key = ECDsa.Create();
        try
        {
            _key.ImportFromPem(publicKeyPem);
        }
        catch (ArgumentException e)
        {
            _key.Dispose();
            throw new FormatException("not a PEM public key", e);
        }
        if (_key.KeySize != 256)
        {
            _key.Dispose();
            throw new FormatException("not a P-256 key");
        }
    }

    /// <summary>A verifier for the PEM public key in <paramref name="path"/>.</summary>
    public static RoomTicketVerifier FromFile(string path, TimeProvider? clock = null) => new(File.ReadAllText(path), clock);

    /// <inheritdoc/>
    public void Dispose() => _key.Dispose();

    /// <summary>
    /// The user a ticket names, or null with the reason it is refused; a good ticket is remembered as used until it
    /// expires, and <paramref name="reused"/> tells one that was admitted before.
    /// </summary>
    public int? Admit(string ticket, out string reason, out bool reused)
    {
        reused = false;
        if (Check(ticket, out reason, out var id, out var refusedAfter) is not { } userId)
        {
            return null;
        }
        var now = _clock.GetUtcNow().ToUnixTimeSeconds();
        lock (_admitted)
        {
            if (now >= _nextForget)
            {
                _nextForget = now + ForgetEverySeconds;
                foreach (var (old, after) in _admitted)
                {
                    if (now > after)
                    {
                        _admitted.Remove(old);
                    }
                }
            }
            reused = !_admitted.TryAdd(id, refusedAfter);
        }
        return userId;
    }

    // the id is a hash of the signed text, which no one can vary without the key (a signature can be varied, so it is left out)
    private int? Check(string ticket, out string reason, out string id, out long refusedAfter)
    {
        id = "";
        refusedAfter = 0;
        var parts = ticket.Length <= MaxLength ? ticket.Split('.') : [];
        if (parts.Length != 3)
        {
            reason = "not a ticket";
            return null;
        }
        var header = Decode(parts[0]);
        var payload = Decode(parts[1]);
        var signature = Decode(parts[2]);
        if (header is null || payload is null || signature is null)
        {
            reason = "not a ticket";
            return null;
        }
        var signed = Encoding.ASCII.GetBytes(ticket[..(parts[0].Length + 1 + parts[1].Length)]);
        if (signature.Length != 64 || !_key.VerifyData(signed, signature, HashAlgorithmName.SHA256))
        {
            reason = "bad signature";
            return null;
        }
        try
        {
            using var head = JsonDocument.Parse(header);
            if (head.RootElement.ValueKind != JsonValueKind.Object
                || !head.RootElement.TryGetProperty("alg", out var alg) || alg.ValueKind != JsonValueKind.String || alg.GetString() != "ES256")
            {
                reason = "not ES256";
                return null;
            }
            using var body = JsonDocument.Parse(payload);
            var userId = ReadClaims(body.RootElement, out reason, out var expires);
            id = Convert.ToBase64String(SHA256.HashData(signed));
            refusedAfter = expires + SkewSeconds;
            return userId;
        }
        catch (JsonException)
        {
            reason = "not a ticket";
            return null;
        }
    }

    private int? ReadClaims(JsonElement claims, out string reason, out long expires)
    {
        expires = 0;
        if (claims.ValueKind != JsonValueKind.Object
            || Text(claims, "iss") != Issuer || !NamesAudience(claims))
        {
            reason = "not a room ticket";
            return null;
        }
        var now = _clock.GetUtcNow().ToUnixTimeSeconds();
        if (Number(claims, "exp") is not { } exp || Number(claims, "iat") is not { } issued)
        {
            reason = "no lifetime";
            return null;
        }
        expires = exp;
        if (expires - issued > MaxLifetimeSeconds || issued > now + SkewSeconds)
        {
            reason = "lifetime too long";
            return null;
        }
        if (now > expires + SkewSeconds)
        {
            reason = "expired";
            return null;
        }
        if (!int.TryParse(Text(claims, "sub"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var userId))
        {
            reason = "no user";
            return null;
        }
        reason = "";
        return userId;
    }

    private static bool NamesAudience(JsonElement claims)
    {
        if (!claims.TryGetProperty("aud", out var aud))
        {
            return false;
        }
        if (aud.ValueKind == JsonValueKind.String)
        {
            return aud.GetString() == Audience;
        }
        return aud.ValueKind == JsonValueKind.Array && aud.EnumerateArray().Any(a => a.ValueKind == JsonValueKind.String && a.GetString() == Audience);
    }

    private static string? Text(JsonElement claims, string name) =>
        claims.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static long? Number(JsonElement claims, string name) =>
        claims.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n) ? n : null;

    private static byte[]? Decode(string part)
    {
        var bytes = new byte[Base64Url.GetMaxDecodedLength(part.Length)];
        try
        {
            return Base64Url.TryDecodeFromChars(part, bytes, out var written) ? bytes[..written] : null;
        }
        catch (FormatException)
        {
            // a length no encoder makes throws rather than failing
            return null;
        }
    }
}
