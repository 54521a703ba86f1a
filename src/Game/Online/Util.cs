using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Rendering;
using StbImageSharp;

namespace PedalSprint.Game.Online;

/// <summary>The epoch clock that ages challenge requests, cached profile pictures and small device helpers.</summary>
public static class Util
{
    /// <summary>Pictures by URL, at the size of the request that first loaded them; kept for the whole run.</summary>
    public static readonly Dictionary<string, Texture2D> cachedTextures = new();

    /// <summary>The clock behind <see cref="GetEpochTime"/>; tests put a fixed one here.</summary>
    internal static TimeProvider clock = TimeProvider.System;

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC, the fraction cut off.</summary>
    public static int GetEpochTime() => (int)clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// A cached picture answers at once; otherwise it is downloaded, scaled to <paramref name="width"/> ×
    /// <paramref name="height"/> and cached. A URL that yields no picture is ignored: the callback never runs.
    /// </summary>
    public static void LoadTextureFromUrl(string url, Action<Texture2D>? callback, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (cachedTextures.TryGetValue(url, out var cached))
        {
            callback?.Invoke(cached);
            return;
        }
        HTTP.StartRoutine(_LoadTexture(url, callback, width, height));
    }

    private static IEnumerator _LoadTexture(string url, Action<Texture2D>? callback, int width, int height)
    {
        var transfer = WebTransfer.Send(() => new HttpRequestMessage(HttpMethod.Get, url));
        yield return transfer;
        if (transfer.error is not null || Decode(transfer.body) is not { } texture)
        {
            yield break;
        }
        BilinearScaler.Scale(texture, width, height);
        // A parallel download of the same picture may have been cached first; it stays.
        cachedTextures.TryAdd(url, texture);
        callback?.Invoke(texture);
    }

    /// <summary>A PNG or JPEG as a picture; null when the bytes are not one.</summary>
    internal static Texture2D? Decode(byte[] bytes)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            // The decoder reports any damaged or unknown picture with a plain exception.
            return null;
        }
        if (image is null || image.Width <= 0 || image.Height <= 0)
        {
            return null;
        }
        var texture = new Texture2D(image.Width, image.Height);
        var pixels = texture.Pixels;
        var data = image.Data;
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32(data[i * 4], data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3]);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>The file's JSON, or an empty document when the file is absent or not JSON.</summary>
    public static JsonNode ReadJsonFromFile(string path)
    {
        if (!File.Exists(path))
        {
            return new JsonObject();
        }
        try
        {
            return JsonNode.Parse(File.ReadAllText(path)) ?? new JsonObject();
        }
        catch (JsonException)
        {
            Log.Warn($"{path} is not JSON; read as empty");
            return new JsonObject();
        }
    }

    /// <summary>The screen diagonal in inches; a desktop reports no density, so 96 dots per inch are assumed.</summary>
    public static float GetScreenSize() => GetScreenSize(Screen.width, Screen.height, 0f);

    /// <summary>The diagonal of a screen of <paramref name="width"/> × <paramref name="height"/> pixels at <paramref name="dpi"/> (0: 96).</summary>
    public static float GetScreenSize(int width, int height, float dpi)
    {
        var density = dpi == 0f ? 96f : dpi;
        return MathF.Sqrt((float)width * width + (float)height * height) / density;
    }

    public static bool IsTablet() => GetScreenSize() >= 6f;

    public static bool IsPhone() => !IsTablet();
}
