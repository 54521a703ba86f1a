using System.Text.Json.Serialization;

namespace PedalSprint.Api.Endpoints;

/// <summary>Every successful reply: the payload under "data".</summary>
public sealed record DataReply<T>([property: JsonPropertyName("data")] T Data);
