using System.Text.Json.Serialization;

namespace PedalSprint.Api.Endpoints;

/// <summary>What the root says: the server's name and where its health is read.</summary>
public sealed record ServerJson(
    [property: JsonPropertyName("server")] string Server,
    [property: JsonPropertyName("live")] string Live,
    [property: JsonPropertyName("ready")] string Ready);
