using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;
using PedalSprint.Api.Hosting;

namespace PedalSprint.Api.Endpoints;

/// <summary>
/// A multipart/form-data body read part by part. Text parts are kept exactly as sent — a leading U+FEFF
/// included, which the framework's form reader would drop — and must be UTF-8; file parts are kept as bytes.
/// </summary>
public sealed class MultipartForm
{
    /// <summary>Most parts accepted in one form.</summary>
    public const int MaxParts = 64;

    /// <summary>Longest part name accepted.</summary>
    public const int MaxNameLength = 256;

    /// <summary>Largest text part accepted, in bytes.</summary>
    public const int MaxTextBytes = 4 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, List<string>> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<byte[]>> _files = new(StringComparer.Ordinal);

    private MultipartForm()
    {
    }

    /// <summary>The values of the text part <paramref name="name"/>, one per time it was sent.</summary>
    public StringValues Text(string name) => _texts.TryGetValue(name, out var values) ? new StringValues([.. values]) : StringValues.Empty;

    /// <summary>The contents of the file part <paramref name="name"/>, one per time it was sent.</summary>
    public IReadOnlyList<byte[]> Files(string name) => _files.TryGetValue(name, out var files) ? files : [];

    /// <summary>
    /// Reads the form of <paramref name="request"/>, whose content type must carry the boundary; file parts may be
    /// up to <paramref name="maxFileBytes"/>. Returns the form, or the status and reason of the refusal.
    /// </summary>
    public static async Task<(MultipartForm? Form, int Status, string? Error)> ReadAsync(HttpRequest request, int maxFileBytes, CancellationToken cancel)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
            || HeaderUtilities.RemoveQuotes(type.Boundary) is not { Length: > 0 and <= 70 } boundary)
            return Malformed("the body must be a multipart/form-data form with a boundary");

        var form = new MultipartForm();
        var reader = new MultipartReader(boundary.Value!, request.Body) { HeadersLengthLimit = 8 * 1024 };
        var parts = 0;
        try
        {
            while (await reader.ReadNextSectionAsync(cancel) is { } section)
            {
                if (++parts > MaxParts)
                    return Malformed($"a form may have at most {MaxParts} parts");
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                    || !disposition.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase)
                    || HeaderUtilities.RemoveQuotes(disposition.Name).Value is not { Length: > 0 } name)
                    return Malformed("every part needs a form-data name");
                if (name.Length > MaxNameLength)
                    return Malformed($"part names may have at most {MaxNameLength} characters");

                if (disposition.IsFileDisposition())
                {
                    var bytes = await ReadUpToAsync(section.Body, maxFileBytes, cancel);
                    if (bytes is null)
                        return (null, StatusCodes.Status413PayloadTooLarge, $"a file part may be at most {maxFileBytes / (1024 * 1024)} MiB");
                    Add(form._files, name, bytes);
                    continue;
                }
                var text = await ReadUpToAsync(section.Body, MaxTextBytes, cancel);
                if (text is null)
                    return Malformed($"the part \"{LogText.Printable(name, 40)}\" is longer than {MaxTextBytes} bytes");
                string value;
                try
                {
                    value = StrictUtf8.GetString(text);
                }
                catch (DecoderFallbackException)
                {
                    return Malformed($"the part \"{LogText.Printable(name, 40)}\" is not UTF-8 text");
                }
                Add(form._texts, name, value);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, StatusCodes.Status413PayloadTooLarge, "the request body is too large");
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return Malformed("the multipart form is malformed");
        }
        return (form, StatusCodes.Status200OK, null);
    }

    private static (MultipartForm?, int, string?) Malformed(string reason) => (null, StatusCodes.Status400BadRequest, reason);

    private static void Add<T>(Dictionary<string, List<T>> parts, string name, T value)
    {
        if (!parts.TryGetValue(name, out var values))
            parts[name] = values = [];
        values.Add(value);
    }

    // Null when the part is longer than the limit.
    private static async Task<byte[]?> ReadUpToAsync(Stream body, int limit, CancellationToken cancel)
    {
        using var copy = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(buffer, cancel)) > 0)
        {
            if (copy.Length + read > limit)
                return null;
            copy.Write(buffer, 0, read);
        }
        return copy.ToArray();
    }
}
