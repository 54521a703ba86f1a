using PedalSprint.App.Demo;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.Tests.Raylib;
using StbImageSharp;

namespace PedalSprint.EndToEnd.Tests.App;

public sealed class AppProcessTests : IDisposable
{
    // The demo's button: 320 × 84 at the bottom centre of the 1280 × 720 window, 40 up from the edge.
    private const int ButtonX = 640;
    private const int ButtonY = 638;

    private readonly string _folder = Directory.CreateTempSubdirectory("pedalsprint-app").FullName;

    [WindowFact]
    public void Clicking_the_demo_button_changes_its_look_in_the_picture()
    {
        var before = Shot("before.png");
        var after = Shot("after.png", "--click", $"{ButtonX},{ButtonY}@5");

        // Sampled on the button's face, clear of its label.
        var untouched = Pixel(before, ButtonX - 140, ButtonY);
        var clicked = Pixel(after, ButtonX - 140, ButtonY);
        Pixels.AssertNear(DemoScene.ButtonColor.ToColor32(), untouched, "the button before the click");
        Pixels.AssertNear(DemoScene.ClickedColor.ToColor32(), clicked, "the button after the click", tolerance: 40);
        var sky = Pixel(after, 640, 5);
        Pixels.AssertNear(sky, Pixel(before, 640, 5), "the sky, which no click touches");
    }

    [Fact]
    public void Waiting_host_lines_arrive_before_the_first_frame_and_their_arguments_stay_out_of_the_log()
    {
        var input = Path.Combine(_folder, "host.txt");
        File.WriteAllText(input, "Demo SetTitle secret-one\nDemo\nNobody SetToken secret-two\nDemo Unknown secret-three\n");

        var result = AppProcess.Run(["--headless", "--hosted", "--frames", "3"], stdinFile: input);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("demo title set on frame 1", result.Errors);
        Assert.Contains("Nobody.SetToken skipped", result.Errors);
        Assert.Contains("Demo.Unknown skipped", result.Errors);
        Assert.DoesNotContain("secret", result.Errors);
        Assert.Equal("", result.Output);
    }

    [Fact]
    public void Bad_command_line_exits_non_zero_with_the_reason()
    {
        var result = AppProcess.Run(["--frames", "none"]);

        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith("pedalsprint: --frames needs", result.Errors);
    }

    private ImageResult Shot(string name, params string[] extra)
    {
        var path = Path.Combine(_folder, name);
        var result = AppProcess.Run(["--frames", "12", "--screenshot", path, .. extra]);
        Assert.True(result.ExitCode == 0, $"the App should exit 0, got {result.ExitCode}: {result.Errors}");
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    private static Color32 Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
