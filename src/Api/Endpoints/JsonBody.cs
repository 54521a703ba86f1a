using System.Text.Json;

namespace PedalSprint.Api.Endpoints;

/// <summary>A request's JSON object body, read member by member so that a refusal can say what is wrong.</summary>
public sealed class JsonBody : IDisposable
{
    private readonly JsonDocument _document;

    private JsonBody(JsonDocument document) => _document = document;

    /// <summary>The body as a JSON object, or the reason it is not one.</summary>
    public static async Task<(JsonBody? Body, string? Error)> ReadAsync(HttpRequest request, CancellationToken cancel)
    {
        JsonDocument document;
        try
        {
            document = await JsonDocument.ParseAsync(request.Body, cancellationToken: cancel);
        }
        catch (JsonException)
        {
            return (null, "the body is not valid JSON");
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            return (null, "the body must be a JSON object");
        }
        if (!IsValidText(document.RootElement))
        {
            document.Dispose();
            return (null, "the body holds a string that is not valid Unicode");
        }
        return (new JsonBody(document), null);
    }

    // JSON escapes can spell a lone surrogate, which no string member may carry on into the server.
    private static bool IsValidText(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    _ = element.GetString();
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                    {
                        if (!IsValidText(item))
                            return false;
                    }
                    return true;
                case JsonValueKind.Object:
                    foreach (var member in element.EnumerateObject())
                    {
                        _ = member.Name;
                        if (!IsValidText(member.Value))
                            return false;
                    }
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The member <paramref name="name"/> as a JSON integer that fits an int, or null.</summary>
    public int? Int(string name) =>
        _document.RootElement.TryGetProperty(name, out var value)
        && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number
            : null;

    /// <summary>The member <paramref name="name"/> as a JSON string, or null.</summary>
    public string? Text(string name) =>
        _document.RootElement.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;

    /// <inheritdoc />
    public void Dispose() => _document.Dispose();
}
