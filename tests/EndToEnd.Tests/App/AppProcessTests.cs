using PedalSprint.Engine.Tests.Raylib;

namespace PedalSprint.EndToEnd.Tests.App;

public sealed class AppProcessTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pedalsprint-app").FullName;

    [Fact]
    public void Waiting_host_lines_arrive_before_the_first_frame_and_their_arguments_stay_out_of_the_log()
    {
        var input = Path.Combine(_folder, "host.txt");
        File.WriteAllText(input, "AppCommunicator SetToken secret-one\nAppCommunicator\nNobody SetToken secret-two\nAppCommunicator Unknown secret-three\n");

        var result = AppProcess.Run(["--headless", "--hosted", "--frames", "3"], stdinFile: input);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("Nobody.SetToken skipped: no such receiver", result.Errors);
        Assert.Contains("AppCommunicator.Unknown skipped: no such method", result.Errors);
        Assert.DoesNotContain("secret", result.Errors);
        Assert.Equal("", result.Output);
    }

    [Theory]
    [InlineData("--frames none", "pedalsprint: --frames needs")]
    [InlineData("--api localhost:5080", "pedalsprint: --api needs")]
    [InlineData("--rooms localhost", "pedalsprint: --rooms needs")]
    public void Bad_command_line_exits_2_with_the_reason(string commandLine, string reason)
    {
        var result = AppProcess.Run(commandLine.Split(' '));

        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith(reason, result.Errors);
    }

    [Fact]
    public void Without_a_display_the_window_build_exits_1_saying_so()
    {
        var result = AppProcess.Run(["--frames", "3"], environment: new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("cannot open a window: DISPLAY is not set", result.Errors);
    }

    [WindowFact]
    public void A_tour_that_cannot_sign_in_stops_with_the_step_it_waited_for()
    {
        var pictures = Path.Combine(_folder, "tour");

        var result = AppProcess.Run(["--tour", pictures, "--api", "http://127.0.0.1:1"]);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("tour: gave up waiting for the server to greet the test user", result.Errors);
        Assert.Equal(["01-loading.png", "02-login.png"], Directory.GetFiles(pictures).Select(Path.GetFileName).Order());
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
