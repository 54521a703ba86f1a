/*
 * Checks which bearer credentials the API accepts and which it answers with 401. xUnit builds a
 * new instance for each test case, so InitializeAsync gives each case a freshly started host and
 * DisposeAsync takes it down again. Many tests ask for the profile of user 3 with a raw
 * Authorization header, often through SendWithAsync. Forge builds tokens by hand and signs them
 * with the server's own key file, so that a case differs from a good token in one respect. The
 * test that sends an unaltered Forge token is the control for all those refusals: it must stay
 * green for them to mean anything.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using PedalSprint.Api.Auth;

namespace PedalSprint.Api.Tests.Auth;

public sealed class CredentialTests : IAsyncLifetime
{
    private ApiHost _host = null!;

    public async Task InitializeAsync() => _host = await ApiHost.StartAsync();

    public async Task DisposeAsync() => await _host.DisposeAsync();

    /// <summary>
    /// The last path matches no route. It is listed so that a caller without a credential gets 401
    /// there too and can't learn from a 404 which routes exist; the signed-in test below covers the
    /// same path with the 404.
    /// </summary>
    public static TheoryData<string> ProtectedPaths =>
    [
        "/UserManagement/api/Users/UserProfile/3",
        "/UserManagement/api/Users/UserProfile?id=3&loggedInUserId=3",
        "/UserManagement/api/Users/Friends/3",
        "/velmogameapp/api/GetRequests/3",
        "/FeedWriter/api/FeedWrite/activities/3",
        "/FeedWriter/api/FeedWrite/activityImage/1",
        "/no/such/route",
    ];

    [Theory]
    [MemberData(nameof(ProtectedPaths))]
    public async Task Request_without_a_credential_gets_401(string path)
    {
        var (status, body) = await _host.GetAsync(path, asUser: null);

        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.False(string.IsNullOrWhiteSpace((string?)body!["error"]));
    }

    [Fact]
    public async Task Signed_in_request_to_an_unknown_route_gets_404_with_a_reason()
    {
        var (status, body) = await _host.GetAsync("/no/such/route", asUser: 3);

        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.False(string.IsNullOrWhiteSpace((string?)body!["error"]));
    }

    /// <summary>
    /// The cases are a scheme with no token, a scheme with a blank token, a token that can't be
    /// parsed, another scheme, a token with no scheme in front, and values with five dot-separated
    /// parts where a signed token has three. The last one is five empty parts.
    /// </summary>
    [Theory]
    [InlineData("Bearer")]
    [InlineData("Bearer ")]
    [InlineData("Bearer not.a.token")]
    [InlineData("Basic dXNlcjpwYXNz")]
    [InlineData("eyJhbGciOiJFUzI1NiJ9.e30.c2ln")]
    [InlineData("Bearer a.b.c.d.e")]
    [InlineData("Bearer ....")]
    public async Task Malformed_credentials_get_401(string authorization)
    {
        var request = _host.Request(HttpMethod.Get, "/UserManagement/api/Users/UserProfile/3", asUser: null);
        // Adding without validation skips the client's own header parsing, so the malformed value
        // reaches the server as written.
        request.Headers.TryAddWithoutValidation("Authorization", authorization);

        var (status, _) = await _host.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public async Task Credential_signed_by_another_key_gets_401()
    {
        // A token service over a freshly made P-256 key stands for a foreign signer. User 3
        // exists, so the lookup of the user can't be what causes the refusal.
        using var stranger = new TokenService(ECDsa.Create(ECCurve.NamedCurves.nistP256));

        var (status, _) = await SendWithAsync(stranger.CreateBearer(3));

        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public async Task Well_signed_credential_for_a_user_who_does_not_exist_gets_401()
    {
        // The server itself signs this token, so the signature holds and the 401 has to come from
        // the check that user 404 exists.
        var (status, _) = await SendWithAsync(_host.Server.Tokens.CreateBearer(404));

        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public async Task Expired_credential_gets_401()
    {
        // A negative lifetime puts the expiry ten minutes into the past, well beyond the two
        // minutes that the forged cases already treat as too late.
        var (status, _) = await SendWithAsync(_host.Server.Tokens.CreateBearer(3, TimeSpan.FromMinutes(-10)));

        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public async Task Credential_with_its_payload_changed_gets_401()
    {
        var token = _host.Server.Tokens.CreateToken(3);
        // The parts are header, payload and signature. Only the payload is swapped below; the
        // signature still belongs to the payload that names user 3.
        var parts = token.Split('.');
        var payload = Base64UrlEncoder.Decode(parts[1]).Replace("\"sub\":\"3\"", "\"sub\":\"11\"", StringComparison.Ordinal);
        // Replace returns its input unchanged when it finds nothing, for instance if the claims
        // were serialised with other spacing. Without this check the test would then send the
        // untouched, valid token.
        Assert.Contains("\"sub\":\"11\"", payload);
        var forged = $"{parts[0]}.{Base64UrlEncoder.Encode(payload)}.{parts[2]}";

        var (status, _) = await SendWithAsync("Bearer " + forged);

        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    /// <summary>
    /// Each row is a label for the failure message, the algorithm named in the header and an edit
    /// to the claims. The first three rows vary the algorithm and leave the claims alone. The
    /// others carry a correct ES256 signature over the edited claims, so only the claim checks can
    /// refuse them. The subject 99999999999 is numeric but larger than a 32-bit int can hold
    /// (2,147,483,647).
    /// </summary>
    public static TheoryData<string, string, Action<JsonObject>> ForgedCredentials => new()
    {
        { "no algorithm", "none", _ => { } },
        { "HS256 keyed with the public key", "HS256", _ => { } },
        { "ES384 named on an ES256 signature", "ES384", _ => { } },
        { "no subject", "ES256", claims => claims.Remove("sub") },
        { "a subject that is not a user id", "ES256", claims => claims["sub"] = "three" },
        { "a subject past the id range", "ES256", claims => claims["sub"] = "99999999999" },
        { "another audience", "ES256", claims => claims["aud"] = "someone-else" },
        { "another issuer", "ES256", claims => claims["iss"] = "elsewhere" },
        { "no expiry", "ES256", claims => claims.Remove("exp") },
        { "expired past the allowed skew", "ES256", claims => claims["exp"] = DateTimeOffset.UtcNow.AddMinutes(-2).ToUnixTimeSeconds() },
        { "not valid yet", "ES256", claims => claims["nbf"] = DateTimeOffset.UtcNow.AddMinutes(10).ToUnixTimeSeconds() },
    };

    /// <summary>
    /// Control for the forged cases: with no edit, Forge yields a token the server takes. If Forge
    /// drifted from what the server expects, each forged case would get its 401 for the wrong
    /// reason, and this test would show it.
    /// </summary>
    [Fact]
    public async Task Hand_made_credential_signed_with_the_server_key_is_accepted()
    {
        var (status, _) = await SendWithAsync("Bearer " + Forge("ES256", _ => { }));

        Assert.Equal(HttpStatusCode.OK, status);
    }

    [Theory]
    [MemberData(nameof(ForgedCredentials))]
    public async Task Forged_credential_gets_401_with_the_bearer_challenge(string why, string algorithm, Action<JsonObject> change)
    {
        var request = _host.Request(HttpMethod.Get, "/UserManagement/api/Users/UserProfile/3", asUser: null);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Forge(algorithm, change));

        // Sent through the plain client because the SendAsync helper returns just status and body,
        // while the challenge is in a response header.
        using var response = await _host.Http.SendAsync(request);

        Assert.True(response.StatusCode == HttpStatusCode.Unauthorized, $"{why} should get 401, got {(int)response.StatusCode}");
        Assert.StartsWith("Bearer", response.Headers.WwwAuthenticate.ToString());
        Assert.False(string.IsNullOrWhiteSpace((string?)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]));
        // A bad token has to end as an ordinary refusal, without the host recording a failure.
        Assert.Empty(_host.Failures);
    }

    [Fact]
    public async Task Scheme_name_is_read_in_any_case()
    {
        // CreateToken returns the bare token, whereas CreateBearer includes the scheme, so the
        // lower-case scheme can be put in front here.
        var (status, _) = await SendWithAsync("bearer " + _host.Server.Tokens.CreateToken(3));

        Assert.Equal(HttpStatusCode.OK, status);
    }

    /// <summary>
    /// The first request must succeed so that any remembered verdict on this credential would show
    /// up as a 200 on the second. The credential lives 10 minutes and the clock moves 12. A host of
    /// its own is needed because the clock is handed over at start.
    /// </summary>
    [Fact]
    public async Task Credential_that_passed_once_is_refused_after_it_expires()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        await using var host = await ApiHost.StartAsync(clock);
        var bearer = host.Server.Tokens.CreateBearer(3, TimeSpan.FromMinutes(10));
        var before = host.Request(HttpMethod.Get, "/UserManagement/api/Users/Friends/3", asUser: null);
        before.Headers.TryAddWithoutValidation("Authorization", bearer);
        Assert.Equal(HttpStatusCode.OK, (await host.SendAsync(before)).Status);

        clock.Now += TimeSpan.FromMinutes(12);
        // A second message is built because an HttpRequestMessage can be sent only once.
        var after = host.Request(HttpMethod.Get, "/UserManagement/api/Users/Friends/3", asUser: null);
        after.Headers.TryAddWithoutValidation("Authorization", bearer);

        Assert.Equal(HttpStatusCode.Unauthorized, (await host.SendAsync(after)).Status);
    }

    [Fact]
    public async Task Profile_picture_is_served_even_with_a_bad_credential()
    {
        var (_, body) = await _host.GetAsync("/UserManagement/api/Users/UserProfile/3", asUser: 3);
        // The picture's address comes from the profile reply. The request carries a credential
        // that would get 401 on a protected path, which shows that the picture is served without
        // judging it.
        var request = new HttpRequestMessage(HttpMethod.Get, (string)body!["data"]!["profileUrl"]!);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer not.a.token");

        using var response = await _host.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task Credential_verifies_with_the_published_public_key()
    {
        var token = _host.Server.Tokens.CreateToken(11);
        using var publicKey = ECDsa.Create();
        publicKey.ImportFromPem(_host.Server.Tokens.PublicKeyPem);

        // Issuer and audience checks are switched off, so the outcome rests on the signature and
        // the lifetime. The key given here holds the public half alone, as an outside verifier
        // would have it.
        var result = await new JsonWebTokenHandler().ValidateTokenAsync(token, new TokenValidationParameters
        {
            IssuerSigningKey = new ECDsaSecurityKey(publicKey),
            ValidateIssuer = false,
            ValidateAudience = false,
        });

        Assert.True(result.IsValid, "the public key should verify the server's credentials");
        Assert.Equal("11", ((JsonWebToken)result.SecurityToken).Subject);
        // PEM labels of private keys contain this word, so its absence shows that the published
        // text isn't the private key.
        Assert.DoesNotContain("PRIVATE", _host.Server.Tokens.PublicKeyPem);
    }

    [Fact]
    public async Task Credentials_stay_valid_across_a_restart_and_the_key_file_is_owner_only()
    {
        // Made before the restart and sent after it, so it passes only if the restarted server
        // loads the same key again instead of making a new one.
        var bearer = _host.Server.Tokens.CreateBearer(3);

        await _host.RestartAsync();

        var (status, _) = await SendWithAsync(bearer);
        Assert.Equal(HttpStatusCode.OK, status);
        // Unix file modes don't exist on Windows, where GetUnixFileMode throws. Elsewhere the mode
        // must be exactly read and write for the owner (0600).
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_host.Server.Paths.KeyFile));
    }

    // Built by hand rather than by a token library, so that nothing fills in what a case leaves out.
    private string Forge(string algorithm, Action<JsonObject> change)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var claims = new JsonObject
        {
            ["iss"] = "pedalsprint-api",
            ["aud"] = "pedalsprint",
            ["sub"] = "3",
            ["iat"] = now,
            ["nbf"] = now,
            ["exp"] = now + 600,
        };
        // The edit runs after the defaults are set and before anything is serialised, so the
        // signature below covers the edited claims.
        change(claims);
        var header = new JsonObject { ["alg"] = algorithm, ["typ"] = "JWT" };
        var signed = $"{Base64UrlEncoder.Encode(header.ToJsonString())}.{Base64UrlEncoder.Encode(claims.ToJsonString())}";
        var data = Encoding.ASCII.GetBytes(signed);
        using var key = SigningKey.LoadOrCreate(_host.Server.Paths.KeyFile);
        // "none" gets an empty signature, so the token ends in a dot. "HS256" uses the published
        // public key text as the HMAC secret, which would pass a verifier that let the header
        // choose the algorithm. Any other name, ES384 included, gets an ECDSA signature over
        // SHA-256, so for ES384 the header and the signature disagree.
        var signature = algorithm switch
        {
            "none" => [],
            "HS256" => HMACSHA256.HashData(Encoding.ASCII.GetBytes(_host.Server.Tokens.PublicKeyPem), data),
            _ => key.SignData(data, HashAlgorithmName.SHA256),
        };
        return $"{signed}.{Base64UrlEncoder.Encode(signature)}";
    }

    /// <summary>
    /// Passes the header value on unchanged, scheme included. The request is made for no user, so
    /// the given value is the credential under test.
    /// </summary>
    private Task<(HttpStatusCode Status, System.Text.Json.Nodes.JsonNode? Body)> SendWithAsync(string authorization)
    {
        var request = _host.Request(HttpMethod.Get, "/UserManagement/api/Users/UserProfile/3", asUser: null);
        request.Headers.TryAddWithoutValidation("Authorization", authorization);
        return _host.SendAsync(request);
    }
}
