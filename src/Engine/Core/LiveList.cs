namespace PedalSprint.Engine.Core;

/// <summary>The registries of live parts (cameras, sources, layout groups, …) all join and leave the same way.</summary>
internal static class LiveList
{
    /// <summary>Adds <paramref name="item"/> as it goes live, removes it as it stops.</summary>
    public static void SetLive<T>(this List<T> list, T item, bool isLive)
    {
        if (isLive)
        {
            list.Add(item);
        }
        else
        {
            list.Remove(item);
        }
    }
}
