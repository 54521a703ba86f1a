/*
 * Checks how ConfigLoader fills the static settings from a JSON file, environment variables and
 * NAME=VALUE assignments, and how it refuses bad input. Each test writes its file into a temporary
 * folder of its own and passes the environment as a dictionary lookup, so the machine's real
 * variables play no part. Constructor and Dispose both reset the static settings. Refusals must
 * give a reason without quoting a credential.
 */
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.Tests.Core;

public sealed class ConfigTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pedalsprint-config-").FullName;
    private readonly Dictionary<string, string> _environment = new();

    public ConfigTests()
    {
        __Config.Reset();
        // The form token lives in HTTP rather than in __Config, so it is cleared by hand here and
        // in Dispose.
        HTTP.STANDALONE_FORM_TOKEN = "";
    }

    public void Dispose()
    {
        __Config.Reset();
        HTTP.STANDALONE_FORM_TOKEN = "";
        Directory.Delete(_folder, true);
    }

    private string SettingsFile(string json)
    {
        var path = Path.Combine(_folder, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// A variable missing from the dictionary is passed on as null, which stands for one that is
    /// not set.
    /// </summary>
    private void Load(string? file, params string[] assignments) =>
        ConfigLoader.Load(file, assignments, name => _environment.GetValueOrDefault(name));

    [Fact]
    public void Settings_file_then_environment_then_command_line_win_in_turn()
    {
        var file = SettingsFile("""
            {"NPC_COUNT":6,"NPC_SPEED_MAX":30.5,"VR_ENABLED":false,"SERVER_API_PATH":"http://127.0.0.1:9000",
             "TOKEN":"Bearer file","TOKEN_3":"Bearer three","STANDALONE_FORM_TOKEN":"Bearer form"}
            """);
        _environment["PEDALSPRINT_TOKEN"] = "Bearer env";
        _environment["PEDALSPRINT_TOKEN_GUEST"] = "Bearer guest";

        // TOKEN is in both the file and the environment, and the environment wins; NPC_COUNT is 6
        // in the file and 7 here, and the command line wins. NPC_SPEED_MAX is given just once, so
        // the file's 30.5 has to survive the later sources.
        Load(file, "NPC_COUNT=7", "IS_STANDALONE_BUILD=true", "NPC_SPEED_MIN=12.5", "USER_ID=3");

        Assert.Equal((7, 30.5f, 12.5f, 3), (__Config.NPC_COUNT, __Config.NPC_SPEED_MAX, __Config.NPC_SPEED_MIN, __Config.USER_ID));
        Assert.Equal((false, true), (__Config.VR_ENABLED, __Config.IS_STANDALONE_BUILD));
        Assert.Equal("http://127.0.0.1:9000", __Config.SERVER_API_PATH);
        Assert.Equal(("Bearer env", "Bearer three", "", "Bearer guest"), (__Config.TOKEN, __Config.TOKEN_3, __Config.TOKEN_11, __Config.TOKEN_GUEST));
        Assert.Equal("Bearer form", HTTP.STANDALONE_FORM_TOKEN);
    }

    [Fact]
    public void Without_sources_the_defaults_stay()
    {
        Load(null);
        Assert.Equal((4, 30, -1, ""), (__Config.NPC_COUNT, __Config.REQUEST_EXPIRE_TIME, __Config.USER_ID, __Config.TOKEN));
    }

    [Theory]
    [InlineData("""{"NO_SUCH":1}""", "NO_SUCH: no such setting")]
    [InlineData("""{"NPC_COUNT":"6"}""", "NPC_COUNT must be a whole number")]
    [InlineData("""{"NPC_COUNT":6.5}""", "NPC_COUNT must be a whole number")]
    [InlineData("""{"VR_ENABLED":"true"}""", "VR_ENABLED must be true or false")]
    [InlineData("""{"SERVER_API_PATH":5}""", "SERVER_API_PATH must be a string")]
    [InlineData("""{"TOKEN":12345}""", "TOKEN must be a string")]
    [InlineData("""[1]""", "must hold one JSON object")]
    [InlineData("{\n\"TOKEN\":\"Bearer zqxj", "is not JSON: line 2")]
    public void Unusable_settings_file_is_refused_with_a_clear_reason(string json, string reason)
    {
        var error = Assert.Throws<ConfigException>(() => Load(SettingsFile(json)));
        Assert.Contains(reason, error.Message);
        Assert.DoesNotContain("zqxj", error.Message);
    }

    /// <summary>
    /// A path that was given has to exist. Passing null, as the defaults test does, is the way to
    /// load without a file.
    /// </summary>
    [Fact]
    public void Missing_settings_file_is_refused()
    {
        var error = Assert.Throws<ConfigException>(() => Load(Path.Combine(_folder, "absent.json")));
        Assert.Contains("cannot be read", error.Message);
    }

    /// <summary>
    /// An assignment needs both a name and an equals sign, so NPC_COUNT and =5 fail alike. Tokens
    /// are refused here even when well formed, though the file and the environment may set them,
    /// and the message points to the variable to use instead, such as PEDALSPRINT_TOKEN_11.
    /// </summary>
    [Theory]
    [InlineData("NPC_COUNT", "must read NAME=VALUE")]
    [InlineData("=5", "must read NAME=VALUE")]
    [InlineData("USER_ID=abc", "USER_ID must be a whole number")]
    [InlineData("NPC_SPEED_MAX=NaN", "NPC_SPEED_MAX must be a finite number")]
    [InlineData("VR_ENABLED=True", "VR_ENABLED must be true or false")]
    [InlineData("FEED_IMG_WIDTH=", "FEED_IMG_WIDTH must be a whole number")]
    [InlineData("TOKEN=Bearer secret", "TOKEN is a credential")]
    [InlineData("TOKEN_11=Bearer secret", "PEDALSPRINT_TOKEN_11")]
    public void Unusable_command_line_value_is_refused_and_never_quotes_a_credential(string assignment, string reason)
    {
        var error = Assert.Throws<ConfigException>(() => Load(null, assignment));
        Assert.Contains(reason, error.Message);
        Assert.DoesNotContain("secret", error.Message);
    }

    /// <summary>
    /// The value contains a second equals sign, so splitting at each one would cut off the =b.
    /// </summary>
    [Fact]
    public void Command_line_value_keeps_everything_after_the_first_equals_sign()
    {
        Load(null, "SERVER_API_PATH=http://127.0.0.1:5080/?a=b");
        Assert.Equal("http://127.0.0.1:5080/?a=b", __Config.SERVER_API_PATH);
    }
}
