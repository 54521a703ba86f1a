using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using PedalSprint.Api.Data;
using PedalSprint.Api.Hosting;

namespace PedalSprint.Api.Tests;

/// <summary>
/// A real server on 127.0.0.1 with a free port, its data in a fresh temporary folder and its database there too, or a
/// fresh PostgreSQL database in the PostgreSQL run.
/// </summary>
public sealed class ApiHost : IAsyncDisposable
{
    private readonly TimeProvider _clock;
    private readonly Func<ApiServerOptions, ApiServerOptions> _configure;

    private ApiHost(string folder, string db, TimeProvider clock, Func<ApiServerOptions, ApiServerOptions>? configure)
    {
        Folder = folder;
        DbPath = db;
        _clock = clock;
        _configure = configure ?? (options => options);
    }

    public string Folder { get; }
    /// <summary>The --db value: the SQLite file, or the PostgreSQL connection string.</summary>
    public string DbPath { get; }

    public string DataFolder => Path.Combine(Folder, "api-data");
    public ApiServer Server { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public LogCapture Log { get; } = new();

    /// <summary>Log lines at warning level or above: a request handled as it should leaves none.</summary>
    public IEnumerable<string> Failures => Log.Lines.Where(line => line.StartsWith("Error", StringComparison.Ordinal)
        || line.StartsWith("Critical", StringComparison.Ordinal) || line.StartsWith("Warning", StringComparison.Ordinal));

    /// <param name="configure">Changes the server's settings, e.g. its limits.</param>
    public static async Task<ApiHost> StartAsync(TimeProvider? clock = null, bool seed = true, Func<ApiServerOptions, ApiServerOptions>? configure = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pedalsprint-api-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var host = new ApiHost(folder, await TestDatabase.CreateAsync(folder), clock ?? TimeProvider.System, configure);
        if (seed)
            await DemoData.SeedAsync(host.DbPath, host.DataFolder);
        await host.StartServerAsync();
        return host;
    }

    /// <summary>Stops the server and starts a new one on the same files.</summary>
    public async Task RestartAsync()
    {
        await StopServerAsync();
        await StartServerAsync();
    }

    public HttpRequestMessage Request(HttpMethod method, string path, int? asUser, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        if (asUser is { } id)
            request.Headers.TryAddWithoutValidation("Authorization", Server.Tokens.CreateBearer(id));
        return request;
    }

    public async Task<(HttpStatusCode Status, JsonNode? Body)> SendAsync(HttpRequestMessage request)
    {
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    public Task<(HttpStatusCode Status, JsonNode? Body)> GetAsync(string path, int? asUser) =>
        SendAsync(Request(HttpMethod.Get, path, asUser));

    public Task<(HttpStatusCode Status, JsonNode? Body)> PostJsonAsync(string path, int? asUser, string json) =>
        SendAsync(Request(HttpMethod.Post, path, asUser, Json(json)));

    /// <summary>A JSON body sent the way the game sends it.</summary>
    public static StringContent Json(string json)
    {
        var content = new StringContent(json, Encoding.ASCII);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }

    public async ValueTask DisposeAsync()
    {
        await StopServerAsync();
        await TestDatabase.DropAsync(DbPath);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open only leaves litter in the temp folder.
        }
    }

    private async Task StartServerAsync()
    {
        Server = await ApiServer.StartAsync(_configure(new ApiServerOptions
        {
            DbPath = DbPath,
            DataFolder = DataFolder,
            Clock = _clock,
            ConfigureLogging = logging => logging.AddProvider(Log).SetMinimumLevel(LogLevel.Trace),
        }));
        Http = new HttpClient { BaseAddress = new Uri(Server.BaseUrl) };
    }

    private async Task StopServerAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
    }
}
