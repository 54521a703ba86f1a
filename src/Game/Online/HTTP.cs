using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;

namespace PedalSprint.Game.Online;

/// <summary>
/// The game's HTTP requests: GET, JSON POST and form POST. Each returns at once; its callback runs later on the
/// main thread, exactly once, with the body already parsed as JSON.
/// </summary>
#pragma warning disable CA1707, IDE1006 // names the rest of the game knows
public static class HTTP
{
    /// <summary>The complete "Authorization" value of form posts in standalone builds; comes from configuration.</summary>
    public static string STANDALONE_FORM_TOKEN = "";

    /// <summary>
    /// The behaviour whose routines carry the requests (the scene controller registers itself): requests in
    /// flight end with it. Without a live host the results are delivered straight from the main-thread queue.
    /// </summary>
    public static Behaviour? routineHost;

    /// <summary>The result of one request; fields a kind of request does not set keep their defaults.</summary>
    public sealed class Response
    {
        /// <summary>The body parsed as JSON; an empty or non-JSON body gives an object without members.</summary>
        public JsonNode data = new JsonObject();

        /// <summary>The transfer's error text (POSTs only); null when it succeeded.</summary>
        public string? error;

        /// <summary>The GET failed below HTTP.</summary>
        public bool isNetworkError;

        /// <summary>The GET was answered with an error status.</summary>
        public bool isHttpError;

        /// <summary>The raw body of a GET.</summary>
        public byte[]? byteData;
    }

    public static void Get(string url, IReadOnlyDictionary<string, string>? header, Action<Response>? callback) =>
        StartRoutine(_Get(url, header, callback));

    public static void Get(string url, Action<Response>? callback) => Get(url, null, callback);

    /// <summary>POSTs <paramref name="postData"/> as JSON with <paramref name="header"/> and "Content-Type": "application/json".</summary>
    public static void Post(string url, IReadOnlyDictionary<string, string>? header, JsonNode postData, Action<Response>? callback)
    {
        ArgumentNullException.ThrowIfNull(postData);
        StartRoutine(_Post(url, header, postData, callback));
    }

    public static void Post(string url, JsonNode postData, Action<Response>? callback) => Post(url, null, postData, callback);

    /// <summary>POSTs a multipart form with the authorization header; the form keeps its own multipart content type.</summary>
    public static void PostForm(string url, MultipartFormDataContent form, Action<Response>? callback)
    {
        ArgumentNullException.ThrowIfNull(form);
        StartRoutine(_PostForm(url, form, callback));
    }

    public static byte[] GetBytes(string str) => Encoding.UTF8.GetBytes(str);

    /// <summary>Runs a request routine on the host, or without one drives it from the transfers' completions.</summary>
    internal static void StartRoutine(IEnumerator routine)
    {
        if (EngineObject.Alive(routineHost) is { IsDestroying: false, isActiveAndEnabled: true } host)
        {
            host.StartCoroutine(routine);
            return;
        }
        Drive(routine);
    }

    private static void Drive(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
            if (routine.Current is WebTransfer { isDone: false } transfer)
            {
                transfer.whenDone = () => Drive(routine);
                return;
            }
        }
    }

    private static IEnumerator _Get(string url, IReadOnlyDictionary<string, string>? header, Action<Response>? callback)
    {
        var transfer = WebTransfer.Send(() =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (header is not null)
            {
                foreach (var (name, value) in header)
                {
                    WebTransfer.SetHeader(request, name, value);
                }
            }
            return request;
        });
        yield return transfer;
        if (transfer.networkError is { } failure)
        {
            Log.Error($"GET {url} failed: {failure}");
        }
        callback?.Invoke(new Response
        {
            isNetworkError = transfer.networkError is not null,
            isHttpError = transfer.isHttpError,
            data = ParseBody(transfer.body),
            byteData = transfer.body,
        });
    }

    private static IEnumerator _Post(string url, IReadOnlyDictionary<string, string>? header, JsonNode postData, Action<Response>? callback)
    {
        // A copy (the caller's map stays as it was); header names are case-insensitive.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (header is not null)
        {
            foreach (var (name, value) in header)
            {
                headers[name] = value;
            }
        }
        headers["Content-Type"] = "application/json";
        // The serializer escapes everything outside ASCII, so the ASCII body loses nothing.
        var body = Encoding.ASCII.GetBytes(postData.ToJsonString());
        var transfer = WebTransfer.Send(() =>
        {
            var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
            foreach (var (name, value) in headers)
            {
                WebTransfer.SetHeader(request, name, value);
            }
            return request;
        });
        yield return transfer;
        callback?.Invoke(new Response { error = transfer.error, data = ParseBody(transfer.body) });
    }

    private static IEnumerator _PostForm(string url, MultipartFormDataContent form, Action<Response>? callback)
    {
        var authorization = __Config.IS_STANDALONE_BUILD ? STANDALONE_FORM_TOKEN : __Config.GetToken()["Authorization"];
        var transfer = SendForm(url, form, authorization);
        yield return transfer;
        callback?.Invoke(new Response { error = transfer.error, data = ParseBody(transfer.body) });
    }

    /// <summary>Sends a multipart form with its authorization; the form keeps its own multipart content type.</summary>
    internal static WebTransfer SendForm(string url, MultipartFormDataContent form, string authorization) =>
        WebTransfer.Send(() =>
        {
            var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = form };
            WebTransfer.SetHeader(request, "Authorization", authorization);
            WebTransfer.SetHeader(request, "enctype", "multipart/form-data");
            return request;
        });

    /// <summary>The body as a JSON document; an empty or non-JSON body gives an object without members.</summary>
    internal static JsonNode ParseBody(byte[] body)
    {
        if (body.Length == 0)
        {
            return new JsonObject();
        }
        try
        {
            return JsonNode.Parse(body) ?? new JsonObject();
        }
        catch (JsonException)
        {
            return new JsonObject();
        }
    }
}
#pragma warning restore CA1707, IDE1006
