using Microsoft.IdentityModel.Tokens;
using PedalSprint.Api.Auth;

namespace PedalSprint.Api.Endpoints;

/// <summary>The answer to another App asking whether this server is the one its data folder names.</summary>
public static class OwnerProofEndpoints
{
    /// <summary>The path, followed by the nonce in base64url; the answer is the proof in base64url.</summary>
    public const string Path = "/local/owner-proof";

    /// <summary>Adds the route to <paramref name="app"/> for a server given <paramref name="secret"/>.</summary>
    public static void Map(IEndpointRouteBuilder app, byte[] secret) =>
        // the asker has no credential of this server's yet: the proof is what it is after
        app.MapGet(Path + "/{nonce}", (string nonce) =>
        {
            var proof = nonce.Length <= 2 * OwnerProof.Bytes && TryDecode(nonce) is { } bytes ? OwnerProof.Of(secret, bytes) : null;
            return proof is null
                ? ApiResults.BadRequest($"the nonce must be {OwnerProof.Bytes} bytes in base64url")
                : Results.Text(Base64UrlEncoder.Encode(proof));
        }).AllowAnonymous();

    private static byte[]? TryDecode(string text)
    {
        try
        {
            return Base64UrlEncoder.DecodeBytes(text);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
