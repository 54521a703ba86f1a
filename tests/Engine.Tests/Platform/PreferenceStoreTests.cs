/*
 * Checks that preferences written through one PreferenceStore are read back by another on the same
 * path, and that unusable content gives defaults. Each case works in its own temporary folder,
 * which Dispose deletes with all it holds. The setters reach the disk with no separate save call,
 * so opening a second store is enough to see what was stored.
 */
using PedalSprint.Engine.Platform;

namespace PedalSprint.Engine.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("prefs-").FullName;

    /// <summary>
    /// The config folder does not exist at first, so a store's first write has to create it.
    /// </summary>
    private string FilePath => Path.Combine(_folder, "config", "prefs.json");

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void Values_survive_a_new_store_on_the_same_file()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("difficulty_level", 2);
        store.SetString("name", "Ana");
        store.SetInt("gone", 1);
        store.DeleteKey("gone");

        var reopened = new PreferenceStore(FilePath);
        Assert.Equal(2, reopened.GetInt("difficulty_level"));
        Assert.Equal("Ana", reopened.GetString("name"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal((7, "none"), (reopened.GetInt("missing", 7), reopened.GetString("missing", "none")));
        // A value of another type counts as missing: "Ana" is not an integer, so the caller's
        // default comes back.
        Assert.Equal(5, reopened.GetInt("name", 5));
    }

    /// <summary>
    /// The rows cover cut-off JSON, a root that is not an object, an empty file, control
    /// characters, and text or a fraction where an integer is asked for.
    /// </summary>
    [Theory]
    [InlineData("{ \"difficulty_level\": ")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{ \"difficulty_level\": \"hard\" }")]
    [InlineData("{ \"difficulty_level\": 1.5 }")]
    public void Damaged_file_gives_defaults_and_can_be_written_again(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);

        var store = new PreferenceStore(FilePath);
        Assert.Equal(0, store.GetInt("difficulty_level"));

        store.SetInt("difficulty_level", 1);
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("difficulty_level"));
    }

    [Fact]
    public void Static_preferences_use_the_chosen_store()
    {
        var previous = PlayerPrefs.Store;
        try
        {
            PlayerPrefs.Store = new PreferenceStore(FilePath);
            PlayerPrefs.SetInt("difficulty_level", 2);
            Assert.True(PlayerPrefs.HasKey("difficulty_level"));
            Assert.Equal(2, new PreferenceStore(FilePath).GetInt("difficulty_level"));
        }
        finally
        {
            PlayerPrefs.Store = previous;
        }
    }
}
