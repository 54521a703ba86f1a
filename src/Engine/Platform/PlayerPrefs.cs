/*
 * Forwards static preference calls to one shared store, which is opened at the default path on
 * first use.
 */
namespace PedalSprint.Engine.Platform;

/// <summary>The game's stored preferences; the file can be moved (tests use a temporary one).</summary>
public static class PlayerPrefs
{
    private static PreferenceStore? s_store;

    public static PreferenceStore Store
    {
        // Assigning Store before the first read keeps the default file from being opened at all. A
        // later assignment swaps the whole store, and no keys carry over.
        get => s_store ??= new PreferenceStore(PreferenceStore.DefaultPath());
        set => s_store = value;
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);
}
