/*
 * Tests the HTTP helper against the canned server and against ports where nobody listens. A test
 * starts a request, steps the host until the callback has run, and then checks the Response and
 * what the server recorded. Failures are reported in two ways: Get sets isHttpError or
 * isNetworkError, while a JSON post leaves both false and fills in error.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using PedalSprint.Engine.Core;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.Tests.Online;

public sealed class HTTPTests(CannedServer server) : OnlineTestBase(server)
{
    [Fact]
    public void Get_of_a_missing_page_flags_an_http_error_keeps_the_page_and_logs_nothing()
    {
        HTTP.Response? response = null;
        var calls = 0;
        // The callback must arrive on the thread that steps the host, not on the one that finished
        // the request.
        var mainThread = Environment.CurrentManagedThreadId;
        var callbackThread = -1;
        HTTP.Get(Web.BaseUrl + "/missing", new Dictionary<string, string> { ["X-Probe"] = "1" }, r =>
        {
            response = r;
            calls++;
            callbackThread = Environment.CurrentManagedThreadId;
        });
        // The callback may not run inside the call to Get, only in a later step.
        Assert.Null(response);

        Assert.True(StepUntil(() => response is not null), "the callback should run");
        // Time for a second, unwanted callback to show up in the count.
        StepFor(0.1);

        Assert.Equal(1, calls);
        Assert.Equal(mainThread, callbackThread);
        Assert.True(response!.isHttpError);
        Assert.False(response.isNetworkError);
        // The HTML page is not JSON, so data is an empty object while byteData keeps the raw page.
        Assert.Empty(response.data.AsObject());
        Assert.Equal(CannedServer.NotFound.Body, response.byteData);
        Assert.Empty(LogLines);
        Assert.Equal("1", Assert.Single(Web.Requests).Headers["X-Probe"]);
    }

    [Fact]
    public void Get_parses_a_json_body_and_sends_the_header_map()
    {
        Web.AnswerJson("/ok", """{"data":{"n":5}}""");
        HTTP.Response? response = null;
        HTTP.Get(Web.BaseUrl + "/ok", __Config.GetToken(), r => response = r);

        Assert.True(StepUntil(() => response is not null));
        Assert.False(response!.isHttpError || response.isNetworkError);
        Assert.Equal(5, (int)response.data["data"]!["n"]!);
        Assert.Equal("Bearer test-token", Assert.Single(Web.Requests).Headers["Authorization"]);
    }

    [Fact]
    public void Get_to_a_closed_port_flags_a_network_error_and_logs_it()
    {
        HTTP.Response? response = null;
        HTTP.Get(ClosedPortUrl() + "/nothing", r => response = r);

        Assert.True(StepUntil(() => response is not null), "the callback should run");
        Assert.True(response!.isNetworkError);
        Assert.False(response.isHttpError);
        Assert.Empty(response.data.AsObject());
        // Unlike a 404, a lost connection is logged, in exactly one line. A closed port turns the
        // connection down, hence "refused" in the text.
        var line = Assert.Single(LogLines);
        Assert.StartsWith("[error]", line);
        Assert.Contains("refused", line, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// No scheme, nothing at all, a scheme that is not HTTP, and a port above 65535. Each must take
    /// the same route as a closed port: a callback with the network flag and one log line.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("http://127.0.0.1:99999/")]
    public void Get_of_a_malformed_url_fails_like_a_lost_connection_instead_of_throwing(string url)
    {
        HTTP.Response? response = null;
        HTTP.Get(url, r => response = r);

        Assert.True(StepUntil(() => response is not null));
        Assert.True(response!.isNetworkError);
        Assert.Single(LogLines);
    }

    [Fact]
    public void Credential_with_a_line_break_cannot_smuggle_a_header()
    {
        // Written out raw, the line break would begin a header of its own. The request has to fail
        // before that; had it reached the server, the missing "/ok" reply would give an HTTP
        // error, not a network error.
        __Config.TOKEN = "Bearer x\r\nX-Injected: 1";
        HTTP.Response? response = null;
        HTTP.Get(Web.BaseUrl + "/ok", __Config.GetToken(), r => response = r);

        Assert.True(StepUntil(() => response is not null));
        Assert.True(response!.isNetworkError);
        Assert.DoesNotContain(Web.Requests, seen => seen.Headers.ContainsKey("X-Injected"));
    }

    [Theory]
    [InlineData(500, "{\"oops\":1}")]
    [InlineData(0, "")]
    public void Failing_json_post_sets_error_only_and_calls_back(int status, string body)
    {
        // Status 0 marks the case without a server. The reply stored for it below is never
        // fetched, since that request goes to another port.
        var url = status == 0 ? ClosedPortUrl() + "/post" : Web.BaseUrl + "/post";
        Web.AnswerJson("/post", body, status);
        HTTP.Response? response = null;
        HTTP.Post(url, new JsonObject { ["a"] = 1 }, r => response = r);

        Assert.True(StepUntil(() => response is not null), "the callback should run");
        Assert.False(string.IsNullOrEmpty(response!.error), "the failure should be in error");
        Assert.False(response.isNetworkError);
        Assert.False(response.isHttpError);
        Assert.Empty(LogLines);
    }

    [Fact]
    public void Json_post_sends_the_document_as_json_and_overrides_a_given_content_type()
    {
        Web.AnswerJson("/post", """{"ok":true}""");
        // The name is in lower case on purpose: the given type has to be replaced whatever its
        // case, not sent beside the JSON one.
        var header = new Dictionary<string, string> { ["content-type"] = "text/plain", ["Authorization"] = "Bearer x" };
        HTTP.Response? response = null;
        HTTP.Post(Web.BaseUrl + "/post", header, new JsonObject { ["IsPlaying"] = 1, ["name"] = "Zoë" }, r => response = r);

        Assert.True(StepUntil(() => response is not null));
        Assert.Null(response!.error);
        Assert.True((bool)response.data["ok"]!);
        var seen = Assert.Single(Web.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("application/json", seen.Headers["Content-Type"]);
        Assert.Equal("Bearer x", seen.Headers["Authorization"]);
        Assert.Equal("""{"IsPlaying":1,"name":"Zo\u00EB"}""", seen.BodyText);
        // The caller's own map must come back unchanged, though another type was sent.
        Assert.Equal("text/plain", header["content-type"]);
    }

    /// <summary>
    /// The standalone switch decides whether the form token or the configured one is sent.
    /// </summary>
    [Theory]
    [InlineData(false, "Bearer test-token")]
    [InlineData(true, "Bearer standalone")]
    public void Form_post_keeps_its_multipart_type_and_adds_the_credential(bool standalone, string authorization)
    {
        __Config.IS_STANDALONE_BUILD = standalone;
        HTTP.STANDALONE_FORM_TOKEN = "Bearer standalone";
        Web.AnswerJson("/form", "{}");
        var form = new MultipartFormDataContent { { new StringContent("Indoor Activity"), "activityDescription" } };
        HTTP.Response? response = null;
        HTTP.PostForm(Web.BaseUrl + "/form", form, r => response = r);

        Assert.True(StepUntil(() => response is not null));
        Assert.Null(response!.error);
        var seen = Assert.Single(Web.Requests);
        // The type must keep its boundary, without which the server cannot split the parts; the
        // bare type goes in the separate enctype header.
        Assert.StartsWith("multipart/form-data; boundary=", seen.Headers["Content-Type"]);
        Assert.Equal("multipart/form-data", seen.Headers["enctype"]);
        Assert.Equal(authorization, seen.Headers["Authorization"]);
        Assert.Contains("Indoor Activity", seen.BodyText);
    }

    [Fact]
    public void Requests_with_null_callbacks_complete_silently()
    {
        HTTP.Get(Web.BaseUrl + "/a", null);
        HTTP.Post(Web.BaseUrl + "/b", new JsonObject(), null);
        HTTP.PostForm(Web.BaseUrl + "/c", new MultipartFormDataContent(), null);

        // With no callback to wait for, the server's count shows that all three were sent.
        Assert.True(StepUntil(() => Web.Requests.Count == 3));
        // Lets the replies come back, so that trouble in handling a null callback could still
        // reach the log.
        StepFor(0.2);
        Assert.Empty(LogLines);
    }

    [Fact]
    public void Requests_end_with_their_host_and_run_from_the_queue_without_one()
    {
        Web.AnswerJson("/x", "{}");
        var hostedCalls = 0;
        HTTP.Get(Web.BaseUrl + "/x", _ => hostedCalls++);
        // The first request is still open when its host goes; the step lets the destruction take
        // effect.
        EngineObject.Destroy(RequestHost.gameObject);
        Host.Step();

        HTTP.Response? unhosted = null;
        HTTP.Get(Web.BaseUrl + "/x", r => unhosted = r);

        Assert.True(StepUntil(() => unhosted is not null), "without a host the result should still arrive");
        // Gives the first reply time to arrive, so that a count of zero really means its callback
        // was dropped.
        StepFor(0.2);
        Assert.Equal(0, hostedCalls);
    }

    /// <summary>
    /// "null" is valid JSON but no object, and the last text is cut off in the middle; both give an
    /// empty object, as do empty and HTML bodies.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html>")]
    [InlineData("null")]
    [InlineData("{\"a\":")]
    public void Body_that_is_empty_or_not_json_gives_a_document_without_members(string body) =>
        Assert.Empty(HTTP.ParseBody(Encoding.UTF8.GetBytes(body)).AsObject());

    /// <summary>A loopback port that was free a moment ago: nothing listens there.</summary>
    internal static string ClosedPortUrl()
    {
        // Port 0 takes a free port from the system. Its number is read while the listener is open,
        // and stopping it leaves the port closed. The result has no slash at the end, so callers
        // add a path that begins with one.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }
}
