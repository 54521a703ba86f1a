using System.Text.Json.Serialization;

namespace PedalSprint.Api.Endpoints;

/// <summary>Every refusal: a short reason under "error".</summary>
public sealed record ErrorReply([property: JsonPropertyName("error")] string Error);
