using System.Diagnostics;
using System.Globalization;
using PedalSprint.Engine.Tests.Raylib;
using PedalSprint.Engine.UI;
using PedalSprint.Game.UI;
using PedalSprint.Game.VR;

namespace PedalSprint.EndToEnd.Tests.Scene;

/// <summary>The entry windows ridden with the keyboard alone: real X key presses (xdotool) into the real window.</summary>
public sealed class KeyboardControlTests : IDisposable
{
    private readonly RaceWindow _window = new();

    public void Dispose() => _window.Dispose();

    [WindowFact]
    public void Return_signs_in_and_takes_each_default_and_escape_goes_back_or_pauses_and_resumes()
    {
        var login = _window.Open<LoginWindowCtrl>();
        var field = login.NameInputField.GetComponent<RectTransform>()!;
        var at = field.canvasRect.Scaled(field.canvas!.scaleFactor).center;
        X(string.Create(CultureInfo.InvariantCulture, $"mousemove --window \"$w\" {at.X:F0} {at.Y:F0} click --window \"$w\" 1"), () => login.NameInputField.isFocused,
            "the click to give the name field the keys");
        X("type --window \"$w\" --delay 20 Ann", () => login.NameInputField.text == "Ann", "the name to be typed");
        X("key --window \"$w\" Return", () => login.WelcomeText.text == LoginWindowCtrl.WelcomePrefix + "Ann", "Return in the field to sign in");
        _window.Until(() => _window.Window<RaceModeSelectionWindowCtrl>() is not null, 5f, "the race-mode window");

        // the race-mode window has no way back but the app's exit, which Escape asks about and Escape again dismisses
        X("key --window \"$w\" Escape", () => ExitWindowCtrl.instance is not null, "Escape to ask about leaving the game");
        X("key --window \"$w\" Escape", () => ExitWindowCtrl.instance is null, "Escape to resume");
        Assert.NotNull(_window.Window<RaceModeSelectionWindowCtrl>());

        X("key --window \"$w\" Return", () => _window.Window<VRSelectionWindowCtrl>() is not null, "Return to choose the sprint");
        X("key --window \"$w\" Escape", () => _window.Window<RaceModeSelectionWindowCtrl>() is not null, "Escape to go back from the VR choice");
        X("key --window \"$w\" Return", () => _window.Window<VRSelectionWindowCtrl>() is not null, "Return to choose the sprint again");
        X("key --window \"$w\" Return", () => _window.Window<JerseySelectionWindowCtrl>() is not null, "Return to take the flat screen");
        Assert.False(VRController.instance!.vrModeSelected);
    }

    /// <summary>
    /// Runs xdotool on this process's own window (other test processes on the display open windows of the same name)
    /// while frames go on, until <paramref name="done"/> holds.
    /// </summary>
    private void X(string command, Func<bool> done, string what)
    {
        var script = "set -e\nw=$(xdotool search --all --sync --pid \"$1\" --name '^PedalSprint$' | head -n 1)\nxdotool windowraise \"$w\" " + command;
        using var xdotool = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", script, "xdotool", Environment.ProcessId.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("xdotool did not start");
        var limit = Stopwatch.StartNew();
        while (!(xdotool.HasExited && done()) && limit.Elapsed.TotalSeconds < 20)
        {
            _window.Host!.RunFrame();
        }
        Assert.True(xdotool.HasExited && xdotool.ExitCode == 0, $"xdotool should have run: {xdotool.StandardError.ReadToEnd()}");
        Assert.True(done(), "expected: " + what);
    }
}
