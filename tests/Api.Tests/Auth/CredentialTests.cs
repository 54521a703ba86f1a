using System.Net;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using PedalSprint.Api.Auth;

namespace PedalSprint.Api.Tests.Auth;

public sealed class CredentialTests : IAsyncLifetime
{
    private ApiHost _host = null!;

    public async Task InitializeAsync() => _host = await ApiHost.StartAsync();

    public async Task DisposeAsync() => await _host.DisposeAsync();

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

    [Theory]
    [InlineData("Bearer")]
    [InlineData("Bearer ")]
    [InlineData("Bearer not.a.token")]
    [InlineData("Basic dXNlcjpwYXNz")]
    [InlineData("eyJhbGciOiJFUzI1NiJ9.e30.c2ln")]
    public async Task Malformed_credentials_get_401(string authorization)
    {
        var request = _host.Request(HttpMethod.Get, "/UserManagement/api/Users/UserProfile/3", asUser: null);
        request.Headers.TryAddWithoutValidation("Authorization", authorization);

        var (status, _) = await _host.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public async Task Credential_signed_by_another_key_gets_401()
    {
        using var stranger = new TokenService(ECDsa.Create(ECCurve.NamedCurves.nistP256));

        var (status, _) = await SendWithAsync(stranger.CreateBearer(3));

        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public async Task Well_signed_credential_for_a_user_who_does_not_exist_gets_401()
    {
        var (status, _) = await SendWithAsync(_host.Server.Tokens.CreateBearer(404));

        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public async Task Expired_credential_gets_401()
    {
        var (status, _) = await SendWithAsync(_host.Server.Tokens.CreateBearer(3, TimeSpan.FromMinutes(-10)));

        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public async Task Credential_with_its_payload_changed_gets_401()
    {
        var token = _host.Server.Tokens.CreateToken(3);
        var parts = token.Split('.');
        var payload = Base64UrlEncoder.Decode(parts[1]).Replace("\"sub\":\"3\"", "\"sub\":\"11\"", StringComparison.Ordinal);
        Assert.Contains("\"sub\":\"11\"", payload);
        var forged = $"{parts[0]}.{Base64UrlEncoder.Encode(payload)}.{parts[2]}";

        var (status, _) = await SendWithAsync("Bearer " + forged);

        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public async Task Credential_verifies_with_the_published_public_key()
    {
        var token = _host.Server.Tokens.CreateToken(11);
        using var publicKey = ECDsa.Create();
        publicKey.ImportFromPem(_host.Server.Tokens.PublicKeyPem);

        var result = await new JsonWebTokenHandler().ValidateTokenAsync(token, new TokenValidationParameters
        {
            IssuerSigningKey = new ECDsaSecurityKey(publicKey),
            ValidateIssuer = false,
            ValidateAudience = false,
        });

        Assert.True(result.IsValid, "the public key should verify the server's credentials");
        Assert.Equal("11", ((JsonWebToken)result.SecurityToken).Subject);
        Assert.DoesNotContain("PRIVATE", _host.Server.Tokens.PublicKeyPem);
    }

    [Fact]
    public async Task Credentials_stay_valid_across_a_restart_and_the_key_file_is_owner_only()
    {
        var bearer = _host.Server.Tokens.CreateBearer(3);

        await _host.RestartAsync();

        var (status, _) = await SendWithAsync(bearer);
        Assert.Equal(HttpStatusCode.OK, status);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_host.Server.Paths.KeyFile));
    }

    private Task<(HttpStatusCode Status, System.Text.Json.Nodes.JsonNode? Body)> SendWithAsync(string authorization)
    {
        var request = _host.Request(HttpMethod.Get, "/UserManagement/api/Users/UserProfile/3", asUser: null);
        request.Headers.TryAddWithoutValidation("Authorization", authorization);
        return _host.SendAsync(request);
    }
}
