using System.Security.Cryptography;
using System.Text;

namespace PedalSprint.Api.Auth;

/// <summary>
/// How a REST server inside an App proves that it is the App whose secret another App read from the data folder:
/// an HMAC over a fresh nonce of the asker's, so the secret itself never crosses the wire.
/// </summary>
public static class OwnerProof
{
    /// <summary>Bytes of a secret and of a nonce.</summary>
    public const int Bytes = 32;

    // a proof is good for this question only, never as an answer to another protocol's
    private static readonly byte[] s_label = Encoding.ASCII.GetBytes("pedalsprint shared servers v1\n");

    /// <summary>The proof for <paramref name="nonce"/>, or null for a nonce of the wrong size.</summary>
    public static byte[]? Of(ReadOnlySpan<byte> secret, ReadOnlySpan<byte> nonce)
    {
        if (nonce.Length != Bytes)
        {
            return null;
        }
        var message = new byte[s_label.Length + nonce.Length];
        s_label.CopyTo(message, 0);
        nonce.CopyTo(message.AsSpan(s_label.Length));
        return HMACSHA256.HashData(secret, message);
    }

    /// <summary>Whether <paramref name="proof"/> answers <paramref name="nonce"/> for <paramref name="secret"/>.</summary>
    public static bool Checks(ReadOnlySpan<byte> secret, ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> proof) =>
        Of(secret, nonce) is { } expected && CryptographicOperations.FixedTimeEquals(expected, proof);
}
