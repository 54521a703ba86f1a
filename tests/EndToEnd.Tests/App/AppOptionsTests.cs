using System.Numerics;
using PedalSprint.App.Hosting;

namespace PedalSprint.EndToEnd.Tests.App;

public sealed class AppOptionsTests
{
    [Fact]
    public void Every_option_is_read_and_clicks_repeat()
    {
        var settings = Path.GetTempFileName();
        try
        {
            var options = AppOptions.Parse(
                ["--frames", "120", "--screenshot", "shot.png", "--click", "640,638@10", "--click", "1.5,2@3", "--hosted", "--settings", settings,
                    "--set", "NPC_COUNT=2", "--set", "SERVER_API_PATH=http://a=b"],
                out var error);

            Assert.Null(error);
            Assert.NotNull(options);
            Assert.Equal(120, options.Frames);
            Assert.Equal("shot.png", options.ScreenshotPath);
            Assert.Equal([new ScriptedClick(new Vector2(640f, 638f), 10), new ScriptedClick(new Vector2(1.5f, 2f), 3)], options.Clicks);
            Assert.True(options.Hosted);
            Assert.Equal(settings, options.SettingsPath);
            Assert.Equal(["NPC_COUNT=2", "SERVER_API_PATH=http://a=b"], options.Settings);
            Assert.False(options.Headless);
        }
        finally
        {
            File.Delete(settings);
        }
    }

    [Fact]
    public void No_arguments_run_until_the_window_closes()
    {
        var options = AppOptions.Parse([], out _)!;

        Assert.Null(options.Frames);
        Assert.Empty(options.Clicks);
        Assert.False(options.Hosted || options.Headless);
    }

    [Theory]
    [InlineData("--frames", "--frames needs")]
    [InlineData("--frames 0", "--frames needs")]
    [InlineData("--frames -3", "--frames needs")]
    [InlineData("--frames ten", "--frames needs")]
    [InlineData("--click 10,10", "--click needs")]
    [InlineData("--click 10@5", "--click needs")]
    [InlineData("--click 10,10@0", "--click needs")]
    [InlineData("--click x,10@2", "--click needs")]
    [InlineData("--screenshot", "--screenshot needs")]
    [InlineData("--headless --screenshot a.png", "cannot be used with --headless")]
    [InlineData("--settings /nowhere/pedalsprint.json", "settings file not found")]
    [InlineData("--set", "--set needs NAME=VALUE")]
    [InlineData("--set NPC_COUNT", "--set needs NAME=VALUE")]
    [InlineData("--set =4", "--set needs NAME=VALUE")]
    [InlineData("--fast", "unknown option --fast")]
    public void A_bad_command_line_gives_a_one_line_reason(string commandLine, string reason)
    {
        var options = AppOptions.Parse(commandLine.Split(' '), out var error);

        Assert.Null(options);
        Assert.NotNull(error);
        Assert.Contains(reason, error);
        Assert.DoesNotContain('\n', error);
    }
}
