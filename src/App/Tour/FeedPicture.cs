using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using PedalSprint.Game.Core;

namespace PedalSprint.App.Tour;

/// <summary>The picture of the ride just shared, as the server keeps it: the newest activity of the signed-in user.</summary>
public sealed class FeedPicture : IDisposable
{
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly Func<string> _path;
    private Task<byte[]>? _download;

    /// <param name="path">Names the file to save to, when it is saved.</param>
    public FeedPicture(Func<string> path) => _path = path;

    public bool Done => _download is { IsCompleted: true };

    /// <summary>Starts asking the server for the newest activity of the signed-in user and its picture.</summary>
    public void Fetch()
    {
        var baseUrl = __Config.SERVER_API_PATH + "/FeedWriter/api/FeedWrite/";
        var userId = SceneController.instance?.userInfo?.id ?? throw new TourException("tour: nobody is signed in");
        var token = __Config.TOKEN;
        _download = Task.Run(async () =>
        {
            var list = JsonNode.Parse(await Get(baseUrl + "activities/" + userId, token).ConfigureAwait(false));
            var newest = list?["data"]?.AsArray().FirstOrDefault()?["activityId"]?.GetValue<long>()
                ?? throw new TourException("tour: the server lists no shared ride");
            return await Get(baseUrl + "activityImage/" + newest, token).ConfigureAwait(false);
        });
    }

    /// <summary>Writes the downloaded picture; throws when the download failed.</summary>
    public void Save()
    {
        if (_download is not { IsCompletedSuccessfully: true } download)
        {
            throw new TourException("tour: the shared picture could not be read back: " + _download?.Exception?.GetBaseException().Message);
        }
        File.WriteAllBytes(_path(), download.Result);
    }

    public void Dispose() => _http.Dispose();

    private async Task<byte[]> Get(string url, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (AuthenticationHeaderValue.TryParse(token, out var credential))
        {
            request.Headers.Authorization = credential;
        }
        using var response = await _http.SendAsync(request).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new TourException($"{new Uri(url).AbsolutePath} answered {(int)response.StatusCode}");
        }
        return await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
    }
}
