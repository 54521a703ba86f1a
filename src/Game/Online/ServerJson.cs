using System.Text.Json;
using System.Text.Json.Nodes;

namespace PedalSprint.Game.Online;

/// <summary>Reads the server's user and request objects; a record that cannot be read comes back as null.</summary>
internal static class ServerJson
{
    /// <summary>A user object; null when it is not an object or has no integer "id".</summary>
    public static UserInfo? ReadUser(JsonNode? node)
    {
        if (node is not JsonObject user || ReadInt(user, "id") is not { } id)
        {
            return null;
        }
        var info = new UserInfo
        {
            id = id,
            email = ReadString(user, "email"),
            userName = ReadString(user, "userName"),
            displayName = ReadString(user, "name"),
            profilePicURL = ReadString(user, "profileUrl"),
            location = ReadString(user, "location"),
            isPlaying = ReadString(user, "isPlaying") == "1",
        };
        if (ReadString(user, "gender") is { } gender)
        {
            info.gender = gender.ToLowerInvariant() == "male" ? UserInfo.Gender.MALE : UserInfo.Gender.FEMALE;
        }
        if (user.ContainsKey("status"))
        {
            info.status = ReadString(user, "status") == "online" ? UserInfo.Status.ONLINE : UserInfo.Status.OFFLINE;
        }
        return info;
    }

    /// <summary>An array of user objects in order; null when it is not an array or any entry cannot be read.</summary>
    public static List<UserInfo>? ReadUsers(JsonNode? node) => ReadList(node, ReadUser);

    /// <summary>A request object; null when it is not an object. Absent members keep their defaults.</summary>
    public static RequestInfo? ReadRequest(JsonNode? node)
    {
        if (node is not JsonObject request)
        {
            return null;
        }
        var info = new RequestInfo();
        if (ReadInt(request, "senderID") is { } sender)
        {
            info.senderId = sender;
        }
        if (ReadInt(request, "requestedTime") is { } time)
        {
            info.requestedTime = time;
        }
        if (ReadString(request, "room_Id") is { } room)
        {
            info.roomId = room;
        }
        return info;
    }

    public static List<RequestInfo>? ReadRequests(JsonNode? node) => ReadList(node, ReadRequest);

    private static List<T>? ReadList<T>(JsonNode? node, Func<JsonNode?, T?> read) where T : class
    {
        if (node is not JsonArray array)
        {
            return null;
        }
        var list = new List<T>(array.Count);
        foreach (var entry in array)
        {
            if (read(entry) is not { } item)
            {
                return null;
            }
            list.Add(item);
        }
        return list;
    }

    private static string? ReadString(JsonObject obj, string name) =>
        obj[name] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

    private static int? ReadInt(JsonObject obj, string name) =>
        obj[name] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var number)
            ? number
            : null;
}
