/*
 * Keeps the preferences in a JSON object in memory, read from disk once in the constructor. Reads
 * are answered from memory, while a set, or a delete that finds its key, rewrites the whole file.
 * Disk errors are logged rather than thrown, so a value that could not be saved still holds for
 * this run.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PedalSprint.Engine.Platform;

/// <summary>Small stored preferences in one JSON file; written at once on every change.</summary>
public sealed class PreferenceStore
{
    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    private readonly string _path;
    private readonly JsonObject _values;

    public PreferenceStore(string path)
    {
        _path = path;
        _values = Load(path);
    }

    /// <summary>The file under the user's configuration folder ($XDG_CONFIG_HOME or ~/.config).</summary>
    public static string DefaultPath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
        {
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        return Path.Combine(config, "pedalsprint", "prefs.json");
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// A missing key and a value of another kind both give the default: text "5" or the number 3.5
    /// is not read as an int.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values[key] is JsonValue value && value.TryGetValue<int>(out var number) ? number : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : defaultValue;

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void DeleteKey(string key)
    {
        // Deleting an absent key leaves the file untouched.
        if (_values.Remove(key))
        {
            Save();
        }
    }

    private void Set(string key, JsonNode node)
    {
        _values[key] = node;
        Save();
    }

    private void Save()
    {
        try
        {
            // The full path is taken first because a bare file name has no directory part to
            // create.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            var temp = _path + ".tmp";
            File.WriteAllText(temp, _values.ToJsonString(s_indented));
            // The new text is complete in the temporary file before it replaces the old one, so a
            // write that fails halfway leaves the previous preferences readable.
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"preferences not saved: {e.Message}");
        }
    }

    private static JsonObject Load(string path)
    {
        try
        {
            // A missing file, or valid JSON whose root is not an object, gives an empty store
            // without a warning.
            return File.Exists(path) && JsonNode.Parse(File.ReadAllText(path)) is JsonObject stored ? stored : new JsonObject();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // A damaged file must not stop the game: start from defaults.
            Log.Warn($"preferences unreadable, using defaults: {e.Message}");
            return new JsonObject();
        }
    }
}
