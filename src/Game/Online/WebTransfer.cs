using PedalSprint.Engine.Core;
using PedalSprint.Engine.Routines;

namespace PedalSprint.Game.Online;

/// <summary>
/// One request on the shared client. It completes on the main thread: the result travels through the
/// main-thread queue of the world that sent it, so a routine can simply wait on it.
/// </summary>
internal sealed class WebTransfer : WaitCondition
{
    // Time-outs, redirects and certificates stay at the client's defaults.
    private static readonly HttpClient s_client = new();

    private WebTransfer()
    {
    }

    public bool isDone { get; private set; }

    /// <summary>The status the server answered with; 0 when no answer came.</summary>
    public int statusCode { get; private set; }

    public string? reasonPhrase { get; private set; }

    public byte[] body { get; private set; } = [];

    /// <summary>Why the transfer failed below HTTP; null when the server answered.</summary>
    public string? networkError { get; private set; }

    public bool isHttpError => networkError is null && statusCode >= 400;

    /// <summary>The transfer's error text: below HTTP or an error status; null on success.</summary>
    public string? error => networkError ?? (isHttpError ? $"HTTP/1.1 {statusCode} {reasonPhrase}".TrimEnd() : null);

    /// <summary>Runs on the main thread once the transfer is done (for callers without a routine).</summary>
    public Action? whenDone { get; set; }

    public override bool keepWaiting => !isDone;

    /// <summary>Sends at once; call on the main thread. A request that cannot even be built fails like a lost connection.</summary>
    public static WebTransfer Send(Func<HttpRequestMessage> build)
    {
        var world = World.Current;
        var transfer = new WebTransfer();
        HttpRequestMessage request;
        try
        {
            request = build();
        }
        catch (Exception e)
        {
            // A bad address or header: reported to the caller like any failed transfer, never thrown at it.
            world.MainThread.Post(() => transfer.Complete(0, null, [], e.Message));
            return transfer;
        }
        _ = transfer.RunAsync(request, world);
        return transfer;
    }

    /// <summary>Adds a header where it belongs: content headers on the body, the rest on the request.</summary>
    public static void SetHeader(HttpRequestMessage request, string name, string value)
    {
        // The client would send a line break as it is and so let a value start headers of its own.
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException($"the header {name} holds a line break", nameof(value));
        }
        if (request.Content is { } content && name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
        {
            content.Headers.Remove(name);
            content.Headers.TryAddWithoutValidation(name, value);
            return;
        }
        request.Headers.Remove(name);
        request.Headers.TryAddWithoutValidation(name, value);
    }

    private async Task RunAsync(HttpRequestMessage request, World world)
    {
        var status = 0;
        string? reason = null;
        byte[] bytes = [];
        string? failure = null;
        try
        {
            using (request)
            using (var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false))
            {
                status = (int)response.StatusCode;
                reason = response.ReasonPhrase;
                bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            // Whatever went wrong on the way, the caller must still hear back.
            failure = e.Message;
        }
        world.MainThread.Post(() => Complete(status, reason, bytes, failure));
    }

    private void Complete(int status, string? reason, byte[] bytes, string? failure)
    {
        statusCode = status;
        reasonPhrase = reason;
        body = bytes;
        networkError = failure;
        isDone = true;
        whenDone?.Invoke();
    }
}
