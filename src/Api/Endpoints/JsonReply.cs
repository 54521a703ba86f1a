namespace PedalSprint.Api.Endpoints;

/// <summary>
/// A JSON reply serialized before it is sent, so that it leaves with its length in one write. Streamed as chunks,
/// as the framework's own JSON result does, every reply took a second send for its closing chunk.
/// </summary>
public sealed class JsonReply(byte[] body, int statusCode) : IResult
{
    /// <inheritdoc />
    public Task ExecuteAsync(HttpContext context)
    {
        var response = context.Response;
        response.StatusCode = statusCode;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }
}
