using System.Diagnostics;
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;

namespace PedalSprint.Engine.Tests.Raylib;

/// <summary>Real X input (xdotool) against the real window, with frames slow enough that a tap fits between two.</summary>
[Collection(WindowCollection.Name)]
public sealed class RealInputTests(WindowFixture window)
{
    private const string Typed = "quick tap 42, typed fast enough to outrun a slow frame!";

    [WindowFact]
    public void Every_tap_clicks_and_every_typed_character_arrives_in_order_at_four_frames_a_second()
    {
        InputField? field = null;
        var clicks = 0;
        window.Build(() =>
        {
            var canvas = TestScene.Canvas(null, Color.black);
            var box = TestScene.Panel(canvas.transform, Color.gray, "Field");
            box.rectTransform.Place(Vector2.Zero, new Vector2(400f, 60f), new Vector2(100f, 100f));
            field = box.gameObject.AddComponent<InputField>();
            field.textComponent = new GameObject("Text", field.transform).AddComponent<Text>();
            var face = TestScene.Panel(canvas.transform, Color.white, "Button");
            face.rectTransform.Place(Vector2.Zero, new Vector2(200f, 80f), new Vector2(100f, 300f));
            var button = face.gameObject.AddComponent<Button>();
            button.onClick.AddListener(() => clicks++);
        });
        window.Window.RunFrame();

        // a click on the field gives it the focus, the text comes at 3 ms a key, then three quick taps on the button.
        // The test run shares its display with other test processes whose windows bear the same name, sit at the
        // same place and take the keyboard as they open: the window is this process's own, it is raised so that the
        // pointer's moves reach it, and the presses are sent to it, or they may land in another game's window.
        const string Script = """
            set -e
            w=$(xdotool search --all --sync --pid "$2" --name '^PedalSprint$' | head -n 1)
            xdotool windowraise "$w" mousemove --window "$w" 300 130 click --window "$w" 1
            xdotool type --window "$w" --delay 3 "$1"
            xdotool windowraise "$w" mousemove --window "$w" 200 340 click --window "$w" --repeat 3 --delay 30 1
            """;
        using var xdotool = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", Script, "xdotool", Typed, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("xdotool did not start");
        var limit = Stopwatch.StartNew();
        while (!xdotool.HasExited && limit.Elapsed.TotalSeconds < 30)
        {
            window.Window.RunFrame();
            Thread.Sleep(250);
        }
        Assert.True(xdotool.HasExited && xdotool.ExitCode == 0, $"xdotool should have run: {xdotool.StandardError.ReadToEnd()}");
        // presses that waited for a frame of their own come out now
        for (var i = 0; i < 60; i++)
        {
            window.Window.RunFrame();
        }

        Assert.Equal(Typed, field!.text);
        Assert.Equal(3, clicks);
    }
}
