using System.Text.Json.Serialization;

namespace PedalSprint.Api.Endpoints;

/// <summary>Compiled JSON writers for every reply shape.</summary>
[JsonSerializable(typeof(DataReply<UserJson>))]
[JsonSerializable(typeof(DataReply<IEnumerable<UserJson>>))]
[JsonSerializable(typeof(DataReply<RequestJson>))]
[JsonSerializable(typeof(DataReply<IEnumerable<RequestJson>>))]
[JsonSerializable(typeof(DataReply<ActivityJson>))]
[JsonSerializable(typeof(DataReply<IEnumerable<ActivityJson>>))]
[JsonSerializable(typeof(DataReply<RoomTicketJson>))]
[JsonSerializable(typeof(DataReply<ServerJson>))]
[JsonSerializable(typeof(DataReply<string>))]
[JsonSerializable(typeof(ErrorReply))]
public sealed partial class ApiJsonContext : JsonSerializerContext;
