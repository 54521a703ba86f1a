namespace PedalSprint.Api.Endpoints;

/// <summary>
/// How a reply sees the value it shows: picture addresses take the request's scheme and host, and a user's own
/// profile shows the email. <paramref name="Viewer"/> is null where the viewer changes nothing.
/// </summary>
public readonly record struct ReplyVariant(string Scheme, string Host, int? Viewer);
