/*
 * Checks how AppOptions.Parse turns a command line into options for the App. It gives either
 * options and a null error, or null options and a one-line reason, and the tests hold it to both
 * sides. The theories split their command line at spaces, so a value in an InlineData row cannot
 * contain one. Parse also looks beyond the text: it checks that a settings file exists and that
 * the host names of room nodes resolve.
 */
using System.Numerics;
using PedalSprint.App.Hosting;

namespace PedalSprint.EndToEnd.Tests.App;

public sealed class AppOptionsTests
{
    [Fact]
    public void Every_option_is_read_and_clicks_repeat()
    {
        // Parse refuses a settings path that does not exist, so a real file is needed here, though
        // an empty one will do.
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
            // "640,638@10" reads as x, y and the frame of the press; fractions are accepted and
            // repeated options keep their order.
            Assert.Equal([new ScriptedClick(new Vector2(640f, 638f), 10), new ScriptedClick(new Vector2(1.5f, 2f), 3)], options.Clicks);
            Assert.True(options.Hosted);
            Assert.Equal(settings, options.SettingsPath);
            // Assignments are kept as written, so a value may itself contain an equals sign.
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

        // No frame limit is null, while no clicks is an empty list.
        Assert.Null(options.Frames);
        Assert.Empty(options.Clicks);
        Assert.False(options.Hosted || options.Headless);
    }

    [Fact]
    public void The_tours_friend_plays_headless()
    {
        // --headless is not passed: the friend option switches it on by itself.
        var options = AppOptions.Parse([AppOptions.TourFriendOption, "--sensor-sim", "18"], out var error);

        Assert.Null(error);
        Assert.True(options!.TourFriend && options.Headless);
        Assert.Equal(18f, options.SensorSimKmh);
    }

    /// <summary>
    /// The first row gives each device the number its own pairing wants, 120 for the strap and 11
    /// for the meter; the next two rows swap them and must fail. A null error marks a row that
    /// should parse.
    /// </summary>
    [Theory]
    [InlineData("--heart-rate ant:/dev/ttyUSB0:120:555 --power-meter ant:/dev/ttyUSB0:11:7", null)]
    [InlineData("--heart-rate ant:/dev/ttyUSB0:11:7", "--heart-rate: an ANT+ heart-rate pairing is ant:PORT:120:NUMBER")]
    [InlineData("--power-meter ant:/dev/ttyUSB0:120:555", "--power-meter: an ANT+ power-meter pairing is ant:PORT:11:NUMBER")]
    [InlineData("--power-meter usb:auto", "--power-meter: a power meter is ble:auto")]
    public void The_strap_and_the_meter_beside_the_bike_sensor_are_checked_for_what_they_are(string commandLine, string? error)
    {
        var options = AppOptions.Parse(commandLine.Split(' '), out var why);

        Assert.Equal(error is null, options is not null);
        if (error is not null)
        {
            Assert.StartsWith(error, why);
        }
    }

    /// <summary>
    /// A trailing slash is cut from the API address but a path such as /base stays, and an IPv6
    /// host loses its brackets. The port 0 in the --api rows just fills the parameter, as Rooms is
    /// then null.
    /// </summary>
    [Theory]
    [InlineData("--api http://127.0.0.1:5080/", "http://127.0.0.1:5080", null, 0)]
    [InlineData("--api https://feed.example.org/base", "https://feed.example.org/base", null, 0)]
    [InlineData("--rooms 127.0.0.1:5055", null, "127.0.0.1", 5055)]
    [InlineData("--rooms localhost:9", null, "localhost", 9)]
    [InlineData("--rooms [::1]:5055", null, "::1", 5055)]
    public void Servers_are_named_by_url_and_host_port(string commandLine, string? api, string? roomsHost, int roomsPort)
    {
        var options = AppOptions.Parse(commandLine.Split(' '), out var error);

        Assert.Null(error);
        Assert.Equal(api, options!.ApiUrl);
        Assert.Equal(roomsHost is null ? null : [(roomsHost, roomsPort)], options.Rooms);
    }

    [Fact]
    public void Several_room_nodes_are_listed_in_order_and_written_back_the_same()
    {
        // The space after the first comma is dropped, while the IPv6 address gets its brackets
        // back when written, since its own colons would otherwise run into the port's.
        var options = AppOptions.Parse(["--rooms", "127.0.0.1:5055, localhost:5056,[::1]:5057"], out var error);

        Assert.Null(error);
        Assert.Equal([("127.0.0.1", 5055), ("localhost", 5056), ("::1", 5057)], options!.Rooms);
        Assert.Equal("127.0.0.1:5055,localhost:5056,[::1]:5057", AppOptions.FormatNodes(options.Rooms!));
    }

    /// <summary>
    /// The rows probe the edges: a frame limit and a click's frame start at 1, 65536 is one above
    /// the highest port, a trailing comma leaves an empty node, and a repeated node is refused.
    /// Names under .invalid are reserved and do not resolve, so those two rows need no particular
    /// network.
    /// </summary>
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
    [InlineData("--api", "--api needs")]
    [InlineData("--api 127.0.0.1:5080", "--api needs")]
    [InlineData("--api ftp://127.0.0.1/", "--api needs")]
    [InlineData("--api http://127.0.0.1:5080/?token=x", "--api needs")]
    [InlineData("--api http://user:pw@127.0.0.1:5080", "--api needs")]
    [InlineData("--rooms", "--rooms needs")]
    [InlineData("--rooms 127.0.0.1", "--rooms needs")]
    [InlineData("--rooms 127.0.0.1:0", "--rooms needs")]
    [InlineData("--rooms 127.0.0.1:65536", "--rooms needs")]
    [InlineData("--rooms :5055", "--rooms needs")]
    [InlineData("--rooms bad_host!:5055", "--rooms needs")]
    [InlineData("--rooms no-such-host.invalid:5055", "no IPv4 address found for no-such-host.invalid")]
    [InlineData("--rooms 127.0.0.1:5055,", "--rooms needs")]
    [InlineData("--rooms 127.0.0.1:5055,127.0.0.1", "--rooms needs")]
    [InlineData("--rooms 127.0.0.1:5055,127.0.0.1:5055", "--rooms needs")]
    [InlineData("--rooms 127.0.0.1:5055,no-such-host.invalid:5056", "no IPv4 address found for no-such-host.invalid")]
    [InlineData("--tour", "--tour needs")]
    [InlineData("--tour out --headless", "cannot be used with")]
    [InlineData("--tour out --frames 10", "cannot be used with")]
    public void A_bad_command_line_gives_a_one_line_reason(string commandLine, string reason)
    {
        var options = AppOptions.Parse(commandLine.Split(' '), out var error);

        Assert.Null(options);
        Assert.NotNull(error);
        Assert.Contains(reason, error);
        // The App prints the reason after its own name, so a line break would spread one error
        // over several lines.
        Assert.DoesNotContain('\n', error);
    }
}
