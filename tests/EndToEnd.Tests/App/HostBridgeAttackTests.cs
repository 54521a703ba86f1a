/*
 * Starts the App as a separate process, writes to its standard input and judges it by its output,
 * error lines, exit code and memory. The first test gives a whole input file and a fixed number of
 * frames, while the others keep a RunningApp open and write to it step by step. Nothing inside the
 * process can be inspected, so they synchronise on its error output. A line with a bad number
 * serves as a probe, because its logged refusal proves that the line was read and reached its
 * receiver.
 */
using System.Text;
using PedalSprint.App;
using PedalSprint.App.Hosting;
using Xunit.Abstractions;

namespace PedalSprint.EndToEnd.Tests.App;

/// <summary>
/// The hosted App as a host app, or someone posing as one, could treat it: lines sent before the game is up,
/// lines that never end, lines that are not messages, and the signals that stop a process.
/// </summary>
public sealed class HostBridgeAttackTests(ITestOutputHelper output) : IDisposable
{
    private const int MiB = 1024 * 1024;

    private readonly string _folder = Directory.CreateTempSubdirectory("pedalsprint-bridge").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Lines_sent_before_the_first_frame_reach_receivers_that_come_with_the_main_scene_in_order()
    {
        var input = Path.Combine(_folder, "host.txt");
        // Refused messages are used because a refusal shows in the error output. The first and
        // third lines differ in method, so their order can be told, and the second names a message
        // its receiver lacks.
        File.WriteAllText(input, "SpeedSensorReceiver ReceiveCadence x-secret\nSceneController NoSuchMessage secret\nSpeedSensorReceiver ReceiveSpeed NaN\n");

        // the main scene comes about 4 s in
        var result = AppProcess.Run(["--headless", "--hosted", "--frames", "480"], stdinFile: input);

        Assert.Equal(0, result.ExitCode);
        var cadence = result.Errors.IndexOf("SpeedSensorReceiver.ReceiveCadence: the argument is not a finite decimal number", StringComparison.Ordinal);
        var speed = result.Errors.IndexOf("SpeedSensorReceiver.ReceiveSpeed: the argument is not a finite decimal number", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text, so speed > cadence with cadence at 0 or more also
        // proves that the second text was found.
        Assert.True(cadence >= 0 && speed > cadence, "both sensor lines should reach the speed input, in order: " + result.Errors);
        Assert.Contains("SceneController has no such message", result.Errors);
        // This is what would be logged if a line were delivered before its receiver existed
        // instead of being held.
        Assert.DoesNotContain("no such receiver", result.Errors);
        Assert.DoesNotContain("secret", result.Errors);
    }

    [Fact]
    public void An_endless_line_and_a_huge_receiver_name_are_dropped_with_one_warning_each_and_memory_stays_put()
    {
        using var app = new RunningApp(["--headless", "--hosted"]);
        // Waiting for an answer first means the App is up and reading, so start-up memory counts
        // towards the baseline and not the growth.
        Probe(app, "NPCMaxSpeed");
        var before = app.Memory();

        // 256 MiB without a newline, then a 64 MiB "receiver name" in front of a message
        var chunk = new byte[MiB];
        Array.Fill(chunk, (byte)'x');
        for (var i = 0; i < 256; i++)
        {
            app.Input.Write(chunk);
        }
        app.Input.Write("\n"u8);
        for (var i = 0; i < 64; i++)
        {
            app.Input.Write(chunk);
        }
        app.Input.Write(" SetToken Bearer secret\n"u8);
        // Lines are handled in order, so this answer shows that both long lines are done with. It
        // uses another message than the first probe, so the earlier answer cannot be taken for it.
        Probe(app, "NPCMinSpeed");
        var after = app.Memory();

        output.WriteLine($"long lines: 2 attempts, {(app.HasExited ? 1 : 0)} crashes; resident {before.Now / MiB} MiB before, {after.Now / MiB} MiB after, peak {before.Peak / MiB} → {after.Peak / MiB} MiB");
        // The peak is compared because a large buffer already freed would not show in the current
        // figure. The 32 MiB limit is below the size of either long line, 256 and 64 MiB.
        Assert.True(after.Peak - before.Peak < 32L * MiB, $"the peak grew by {(after.Peak - before.Peak) / MiB} MiB");
        var endless = 256L * MiB;
        // The whole line counts, not just the name: 67,108,864 bytes of x plus the 23 of "
        // SetToken Bearer secret", without the newline.
        var named = 64L * MiB + " SetToken Bearer secret".Length;
        Assert.Single(app.Errors, l => l.Contains($"host line of {endless} bytes dropped: longer than {HostMessageReader.MaxLineBytes}", StringComparison.Ordinal));
        Assert.Single(app.Errors, l => l.Contains($"host line of {named} bytes dropped", StringComparison.Ordinal));
        Assert.False(app.HasExited, "the game should run on");
        Assert.True(app.Errors.Sum(l => l.Length) < 64 * 1024, "the log should stay small");
        Assert.DoesNotContain(app.Errors, l => l.Contains("secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected status follows the shell convention of 128 plus the signal number: 128 + 2 =
    /// 130 for INT and 128 + 15 = 143 for TERM.
    /// </summary>
    [Theory]
    [InlineData("INT", 2, true, 130)]
    [InlineData("TERM", 15, true, 143)]
    [InlineData("INT", 2, false, 130)]
    [InlineData("TERM", 15, false, 143)]
    public void A_stopping_signal_ends_the_game_like_its_exit_window_within_seconds(string signal, int number, bool hosted, int status)
    {
        string[] args = hosted ? ["--headless", "--hosted"] : ["--headless"];
        using var app = new RunningApp(args);
        if (hosted)
        {
            // held until the main scene is up, so its answer says the game is there
            app.Input.Write("SpeedSensorReceiver ReceiveSpeed up\n"u8);
            app.Input.Flush();
            Assert.True(app.WaitForError("SpeedSensorReceiver.ReceiveSpeed: the argument", TimeSpan.FromSeconds(30)), "the main scene should come up");
        }
        else
        {
            // Without a host there is no line to probe with, so the App's own room service message
            // marks the game as running.
            Assert.True(app.WaitForError("connected to the room service", TimeSpan.FromSeconds(30)), "the main scene should come up");
        }

        var sent = DateTime.UtcNow;
        app.Signal(number);
        // The wait allows 10 s although the limit below is 5 s, so an exit that is merely slow is
        // reported with its measured time.
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(10)), "the game should end after the signal");
        var took = DateTime.UtcNow - sent;

        output.WriteLine($"SIG{signal}, {(hosted ? "hosted" : "standalone")}: ended in {took.TotalSeconds:F2} s with {app.ExitCode}");
        Assert.Equal(status, app.ExitCode);
        Assert.True(took < TimeSpan.FromSeconds(5), $"took {took.TotalSeconds:F1} s");
        // Compares the whole output: a hosted game writes the close line once and nothing else,
        // and a standalone game writes nothing.
        Assert.Equal(hosted ? [StandardOutputActivity.CloseGameLine] : [], app.Output);
    }

    /// <summary>Sends a settings line with a bad number and waits for the App to refuse it: the line got through.</summary>
    private static void Probe(RunningApp app, string message)
    {
        // "probe" is not a number, so the line is refused and leaves the setting alone. The
        // newline ends the line, as the input stays open after it.
        app.Input.Write(Encoding.UTF8.GetBytes($"AppCommunicator {message} probe\n"));
        app.Input.Flush();
        Assert.True(app.WaitForError($"AppCommunicator.{message}: the argument", TimeSpan.FromSeconds(60)), $"the App should answer {message}");
    }
}
