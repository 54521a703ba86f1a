using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.Online;

/// <summary>
/// The REST server's client: profiles, friends, the playing flag and challenge requests. Every request carries
/// the credential of <see cref="__Config.GetToken"/>. A failed GET is logged and never calls back.
/// </summary>
public static class Server
{
    private const string UsersPath = "/UserManagement/api/Users/";
    private const string RequestsPath = "/velmogameapp/api/";

    /// <summary>Tells the server whether the user is in a race; <paramref name="callback"/> runs once the request has ended, whatever its outcome.</summary>
    public static void SetUserPlaying(int userId, bool isTrue, Action? callback = null) =>
        HTTP.Post(Url(UsersPath + "SetUserPlaying/" + Id(userId)), __Config.GetToken(), new JsonObject { ["IsPlaying"] = isTrue ? 1 : 0 },
            callback is null ? null : _ => callback());

    /// <summary>
    /// A profile by the path with the id in it (the signed-in user's own). <paramref name="failed"/> hears a
    /// failure instead of silence: true when the server could not be reached, false when it answered with no profile.
    /// </summary>
    public static void GetUser(int userId, Action<UserInfo>? callback, Action<bool>? failed = null) =>
        GetOne(UsersPath + "UserProfile/" + Id(userId), userId, callback, failed);

    /// <summary>Someone else's profile, as seen by the signed-in user.</summary>
    public static void GetUserOther(int userId, Action<UserInfo>? callback, Action<bool>? failed = null) =>
        GetOne(UsersPath + "UserProfile?id=" + Id(userId) + "&loggedInUserId=" + Id(__Config.USER_ID), userId, callback, failed);

    /// <summary>The friends in the server's order.</summary>
    public static void GetFriendsList(int userId, Action<List<UserInfo>>? callback) =>
        GetData(UsersPath + "Friends/" + Id(userId), ServerJson.ReadUsers, friends => callback?.Invoke(friends));

    /// <summary>The callback runs when the request completes, whatever the outcome; a refusal is logged.</summary>
    public static void SendChallengeRequest(int senderId, int receiverId, string roomId, Action? callback)
    {
        var body = new JsonObject { ["SenderID"] = senderId, ["ReceiverID"] = receiverId, ["Room_Id"] = roomId };
        HTTP.Post(Url(RequestsPath + "SendRequest"), __Config.GetToken(), body, response =>
        {
            if (response.error is { } error)
            {
                Log.Warn($"challenge request to user {receiverId} not sent: {error}");
            }
            callback?.Invoke();
        });
    }

    /// <summary>The requests still fresh enough to accept, in the server's order.</summary>
    public static void GetChallengeRequests(int userId, Action<List<RequestInfo>>? callback) =>
        GetData(RequestsPath + "GetRequests/" + Id(userId), ServerJson.ReadRequests, requests =>
        {
            var now = Util.GetEpochTime();
            // A request stamped in the future has a negative age and stays.
            requests.RemoveAll(r => (long)now - r.requestedTime >= __Config.REQUEST_EXPIRE_TIME - 4);
            callback?.Invoke(requests);
        });

    /// <summary>Asks the server itself: a cached record's flag is as old as the record.</summary>
    public static void CheckUserPlaying(int userId, Action<bool>? callback) =>
        GetUser(userId, user => callback?.Invoke(user.isPlaying));

    /// <summary>
    /// Shares the ride just finished for the signed-in user, with the figures taken when it ended. Without a
    /// signed-in user, or without a finished ride, there is nothing to share: the callback hears false at once.
    /// </summary>
    public static void PostActivityFeed(Texture2D feedImage, Action<bool>? callback)
    {
        if (SceneController.instance?.userInfo is not { } user)
        {
            Log.Error("activity feed: nobody is signed in");
            callback?.Invoke(false);
            return;
        }
        if (RideRecorder.instance?.lastRide is not { } ride)
        {
            Log.Error("activity feed: no finished ride to share");
            callback?.Invoke(false);
            return;
        }
        PostActivityFeed(feedImage, ActivityFigures.Of(user.id, ride), callback);
    }

    /// <summary>
    /// Uploads a shared ride with its picture; the callback runs once the upload has finished and says whether the
    /// server took it (a 2xx answer).
    /// </summary>
    public static void PostActivityFeed(Texture2D feedImage, ActivityFigures figures, Action<bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(feedImage);
        ArgumentNullException.ThrowIfNull(figures);
        var form = ActivityFeedForm.Build(feedImage.EncodeToPNG(), figures, Util.clock.GetLocalNow());
        HTTP.StartRoutine(_PostActivityFeed(form, callback));
    }

    private static IEnumerator _PostActivityFeed(MultipartFormDataContent form, Action<bool>? callback)
    {
        var transfer = HTTP.SendForm(Url("/FeedWriter/api/FeedWrite/addactivity"), form, __Config.TOKEN);
        yield return transfer;
        if (transfer.networkError is null)
        {
            Log.Info("activity feed answered: " + Encoding.UTF8.GetString(transfer.body));
        }
        callback?.Invoke(transfer.networkError is null && transfer.statusCode is >= 200 and < 300);
    }

    /// <summary>
    /// A room ticket for the signed-in user, or null when the server offers none or could not be asked; the
    /// callback runs either way, since the room service is joined with or without one.
    /// </summary>
    public static void GetRoomTicket(Action<string?> callback) =>
        HTTP.Get(Url("/RoomManagement/api/RoomTicket"), __Config.GetToken(), response =>
        {
            var ticket = Succeeded(response) ? Data(response)?["ticket"] : null;
            callback(ticket is JsonValue value && value.TryGetValue<string>(out var text) ? text : null);
        });

    private static void GetOne(string path, int userId, Action<UserInfo>? callback, Action<bool>? failed) =>
        GetData(path, ServerJson.ReadUser, user => callback?.Invoke(user), UsersPath + Id(userId), failed);

    /// <summary>
    /// GETs <paramref name="path"/> and reads its "data"; a failed or unreadable answer is logged under
    /// <paramref name="logPath"/> (the path itself by default) and reaches only <paramref name="failed"/>, told
    /// whether the server could not be reached at all.
    /// </summary>
    private static void GetData<T>(string path, Func<JsonNode?, T?> read, Action<T> received, string? logPath = null, Action<bool>? failed = null)
        where T : class =>
        HTTP.Get(Url(path), __Config.GetToken(), response =>
        {
            if ((Succeeded(response) ? read(Data(response)) : null) is not { } data)
            {
                Log.Error("response error : " + (logPath ?? path).TrimStart('/'));
                failed?.Invoke(response.isNetworkError);
                return;
            }
            received(data);
        });

    private static bool Succeeded(HTTP.Response response) => !response.isHttpError && !response.isNetworkError;

    private static JsonNode? Data(HTTP.Response response) => response.data is JsonObject reply ? reply["data"] : null;

    private static string Url(string path) => __Config.SERVER_API_PATH + path;

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);
}
