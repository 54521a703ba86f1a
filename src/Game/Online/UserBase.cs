using PedalSprint.Game.Core;

namespace PedalSprint.Game.Online;

/// <summary>User profiles by id, fetched once and kept until the next <see cref="Init"/>.</summary>
public static class UserBase
{
    public static Dictionary<int, UserInfo> cachedUsers = new();

    /// <summary>Empties the cache (scene start and every restart).</summary>
    public static void Init() => cachedUsers = new Dictionary<int, UserInfo>();

    /// <summary>
    /// A cached record answers before this returns; otherwise the server is asked (own profile path for the local
    /// user) and the callback runs only when the fetch succeeds; <paramref name="failed"/> hears otherwise (true when
    /// the server could not be reached).
    /// </summary>
    public static void GetUser(int userId, Action<UserInfo>? callback, Action<bool>? failed = null)
    {
        if (cachedUsers.TryGetValue(userId, out var cached))
        {
            callback?.Invoke(cached);
            return;
        }
        Action<UserInfo> store = user =>
        {
            // A parallel fetch of the same id may have stored its record first; that one stays.
            cachedUsers.TryAdd(userId, user);
            callback?.Invoke(user);
        };
        if (userId == __Config.USER_ID)
        {
            Server.GetUser(userId, store, failed);
        }
        else
        {
            Server.GetUserOther(userId, store, failed);
        }
    }
}
