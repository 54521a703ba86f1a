/*
 * Starts the built App as a process of its own and judges it from outside, by exit code, standard
 * output, log on standard error, and the files and Bluetooth writes it leaves. Tests that must
 * press buttons first play the same game inside the test process, note the position and frame of
 * each press, and hand these to the App as --click arguments. That works as long as both sides get
 * matching options and host lines. Exit code 2 means an unusable command line, 1 a run that could
 * not do its work.
 */
using System.Globalization;
using PedalSprint.App;
using PedalSprint.App.Hosting;
using PedalSprint.Engine.Tests.Raylib;
using PedalSprint.Game.Scene;
using PedalSprint.Game.Tests.Riding.Fit;
using PedalSprint.Game.UI;
using PedalSprint.Sensors.Tests.Ble;

namespace PedalSprint.EndToEnd.Tests.App;

public sealed class AppProcessTests : IDisposable
{
    /// <summary>
    /// Holds the host input, settings, data and pictures of one test; xUnit makes a new instance
    /// per test, so they do not mix.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("pedalsprint-app").FullName;

    [Fact]
    public void Waiting_host_lines_arrive_before_the_first_frame_and_their_arguments_stay_out_of_the_log()
    {
        var input = Path.Combine(_folder, "host.txt");
        // One good line, one with a receiver but no message, one with an unknown receiver and one
        // with an unknown message. The log reports the last two by length alone: "Nobody SetToken
        // secret-two" is 6 + 1 + 8 + 1 + 10 = 26 bytes, and the fourth line comes to 36.
        File.WriteAllText(input, "AppCommunicator SetToken secret-one\nAppCommunicator\nNobody SetToken secret-two\nAppCommunicator Unknown secret-three\n");

        // Three frames are enough because a file as standard input is complete before the App
        // starts.
        var result = AppProcess.Run(["--headless", "--hosted", "--frames", "3"], stdinFile: input);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("malformed host line of 26 bytes: no such receiver", result.Errors);
        Assert.Contains("malformed host line of 36 bytes: AppCommunicator has no such message", result.Errors);
        Assert.DoesNotContain("secret", result.Errors);
        // Even the unknown names stay out of the log, since a malformed line may hold a secret in
        // any place.
        Assert.DoesNotContain("Nobody", result.Errors);
        Assert.DoesNotContain("Unknown", result.Errors);
        Assert.Equal("", result.Output);
    }

    [Fact]
    public void Hosted_local_play_races_to_the_finish_and_leaves_through_the_exit_window_with_CloseGame()
    {
        var (result, rehearsal) = RunHostedRace(dataFolder: null);

        Assert.Equal(0, result.ExitCode);
        // The whole output must equal this one line, so a stray print to standard output fails the
        // test: the host reads that stream, and log text belongs on standard error.
        Assert.Equal(StandardOutputActivity.CloseGameLine + "\n", result.Output);
        // the leaderboard logs its rows in order, and at this speed the local rider leads; the lane it drew may
        // move its finish by a frame against the rehearsal's
        Assert.Equal(rehearsal.FinishTime, FinishTime(result), 2f / 60f);
        // The two bad values are refused by name without being quoted, and the race runs on
        // regardless.
        Assert.Contains("AppCommunicator.MaxNPCCount: the argument is not a whole number", result.Errors);
        Assert.Contains("AppCommunicator.NPCMaxSpeed: the argument is not a finite decimal number", result.Errors);
        Assert.DoesNotContain("secret", result.Errors);
        Assert.DoesNotContain("NaN", result.Errors);
    }

    [Fact]
    public void Against_a_closed_port_the_login_says_the_server_cannot_be_reached_and_retry_asks_again()
    {
        string closed;
        // The system picks a free port and the listener is disposed at the end of the block, so by
        // the time the App starts nothing listens there and connections are refused.
        using (var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            listener.Start();
            closed = "http://127.0.0.1:" + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
        }
        var input = Path.Combine(_folder, "host.txt");
        File.WriteAllText(input, $"AppCommunicator SetServerAPIPath {closed}\nAppCommunicator SetUserID 11\n");
        // Built with the same Hosted and Headless options as the App below, so the button sits at
        // the same place in both.
        var retry = RetryButtonAt(new AppOptions { Hosted = true, Headless = true });

        // The press at frame 600 leaves the first sign-in time to fail and show Retry; the 300
        // frames after it leave time for the second failure.
        var result = AppProcess.Run(["--headless", "--hosted", "--frames", "900", "--click",
            string.Create(CultureInfo.InvariantCulture, $"{retry.X},{retry.Y}@600")], stdinFile: input,
            environment: new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(_folder, "data") });

        Assert.Equal(0, result.ExitCode);
        Assert.Equal("", result.Output);
        // Two lines mean the first failure and the one after Retry. A single line would mean that
        // the press missed the button or asked for nothing.
        var told = result.Errors.Split('\n').Count(l => l.Contains("sign-in failed: " + LoginWindowCtrl.ServerUnreachable, StringComparison.Ordinal));
        Assert.True(told == 2, $"the rider should be told once, then again after Retry: {result.Errors}");
    }

    [FitSdkFact]
    public void A_hosted_race_is_saved_as_a_ride_file_that_matches_the_race()
    {
        // A data folder of the test's own is passed because the ride file has to be found again
        // afterwards.
        var data = Path.Combine(_folder, "data");
        var (result, _) = RunHostedRace(data);
        Assert.Equal(0, result.ExitCode);

        var ride = Assert.Single(Directory.GetFiles(Path.Combine(data, "pedalsprint", "rides"), "*.fit"));
        var fit = FitSdk.Decode(ride);
        Assert.True(fit["integrity"]!.GetValue<bool>(), "the file's checks should hold");
        Assert.Empty(fit["errors"]!.AsArray());
        var session = fit["messages"]!["sessionMesgs"]![0]!;
        var elapsed = session["totalElapsedTime"]!.GetValue<double>();
        // The file may differ from the logged finish time by one per cent: 0.4 s for a race of 40
        // s.
        Assert.Equal(FinishTime(result), elapsed, FinishTime(result) * 0.01);
        Assert.Equal(RaceWorld.FinishDistance, session["totalDistance"]!.GetValue<double>(), RaceWorld.FinishDistance * 0.01);
        var records = fit["messages"]!["recordMesgs"]!.AsArray();
        // About one record is written per second, with one at the start: an elapsed time of 40.7 s
        // allows 41 or 42 records.
        Assert.InRange(records.Count, (int)elapsed + 1, (int)elapsed + 2);
        // the speed input eases towards the sensor's 360 km/h within a few seconds
        Assert.All(records.Skip(8).SkipLast(1), r => Assert.Equal(100.0, r!["enhancedSpeed"]!.GetValue<double>(), 1.0));
        // 360 km/h divided by 3.6 is 100 m/s, the unit of the file's speeds.
        Assert.Equal(100.0, session["enhancedMaxSpeed"]!.GetValue<double>(), 1.0);
    }

    /// <summary>
    /// Runs one sprint twice, first as a rehearsal in this process and then in the App with the
    /// presses the rehearsal found. With a null dataFolder, AppProcess.Run supplies a fresh one.
    /// </summary>
    private (AppProcess.Result Result, LocalPlayRehearsal Rehearsal) RunHostedRace(string? dataFolder)
    {
        var settings = Path.Combine(_folder, "settings.json");
        // nothing answers here: the challenge polls of a sprint fail quietly instead of reaching a real server
        File.WriteAllText(settings, "{\"SERVER_API_PATH\": \"http://127.0.0.1:9\"}");
        // The second and third lines carry deliberately bad values, whose refusal the caller looks
        // for in the log.
        string[] hostLines =
        [
            "AppCommunicator SetUserID 0",
            "AppCommunicator MaxNPCCount four-secret",
            "AppCommunicator NPCMaxSpeed NaN",
        ];
        var input = Path.Combine(_folder, "host.txt");
        File.WriteAllText(input, string.Join("\n", hostLines) + "\n");
        // These options must say the same as the arguments given to the App below; with another
        // speed or setting, windows would open on other frames and the presses would miss.
        var options = new AppOptions { Hosted = true, Headless = true, SettingsPath = settings, SensorSimKmh = 360f };
        // The buttons are listed in the order their windows open, from login to the exit window.
        var rehearsal = LocalPlayRehearsal.Run(options, hostLines,
        [
            (typeof(LoginWindowCtrl), "EnterButton"),
            (typeof(RaceModeSelectionWindowCtrl), "SprintButton"),
            (typeof(VRSelectionWindowCtrl), "OtherButton"),
            (typeof(JerseySelectionWindowCtrl), "Jersey1"),
            (typeof(LeaderboardWindowCtrl), "ExitButton"),
            (typeof(ExitWindowCtrl), "ExitButton"),
        ]);

        string[] args = ["--headless", "--hosted", "--settings", settings, "--sensor-sim", "360"];
        // The invariant culture keeps the decimal point: a culture with a decimal comma would turn
        // 1.5 into "1,5" and break the "x,y@frame" form.
        var clicks = rehearsal.Clicks.SelectMany(c => new[]
        {
            "--click", string.Create(CultureInfo.InvariantCulture, $"{c.Position.X},{c.Position.Y}@{c.Frame}"),
        });
        var environment = dataFolder is null ? null : new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dataFolder };
        // At 60 frames a second the race lasts EndFrame / 60 seconds, so the limit is twice that
        // plus a minute: 3600 frames give 180 s.
        var result = AppProcess.Run([.. args, .. clicks], stdinFile: input, timeoutSeconds: rehearsal.EndFrame / 30 + 60, environment: environment);
        return (result, rehearsal);
    }

    // where the login's Retry button sits in the App's window, from the App's game built in this process
    private static System.Numerics.Vector2 RetryButtonAt(AppOptions options)
    {
        var host = new Engine.Platform.HeadlessHost();
        var setup = InProcessGame.Setup();
        try
        {
            setup.Register(host.World, options);
            host.World.Scenes.LoadNow(setup.MainScene);
            // Steps until the login window opens, for at most 1800 frames, which is 30 s of game
            // time.
            for (var frame = 0; frame < 60 * 30 && InProcessGame.Open(typeof(LoginWindowCtrl)) is null; frame++)
            {
                host.Step(1f / 60f);
            }
            var login = (LoginWindowCtrl)InProcessGame.Open(typeof(LoginWindowCtrl))!;
            // No sign-in has failed in this game, so the button is switched on by hand before it
            // is measured.
            login.RetryButton.SetActive(true);
            var rect = login.RetryButton.GetComponent<Engine.UI.RectTransform>()!;
            // The canvas works in its own units; the scale factor turns them into the window
            // pixels that --click expects.
            return rect.canvasRect.Scaled(rect.canvas!.scaleFactor).center;
        }
        finally
        {
            // Torn down even after a failure, because InProcessGame.Open looks windows up without
            // being told which host they belong to, and a leftover game could be found by a later
            // test.
            InProcessGame.TearDown(host, setup);
        }
    }

    private static float FinishTime(AppProcess.Result result)
    {
        // The leaderboard logs its rows in order, so the first such line belongs to the leader,
        // who is the local rider at the speed these races use. The number after the prefix is the
        // time in seconds.
        var first = result.Errors.Split('\n').FirstOrDefault(l => l.StartsWith("[info] finish time: ", StringComparison.Ordinal));
        Assert.True(first is not null, "the leaderboard should have opened after the finish: " + result.Errors);
        return float.Parse(first["[info] finish time: ".Length..], CultureInfo.InvariantCulture);
    }

    [BlueZFact]
    public void The_sensor_chosen_last_is_connected_at_the_next_start_and_a_bad_one_named_exits_2()
    {
        using var bluez = new BlueZMock("AA:BB:CC:DD:EE:02=csc", "AA:BB:CC:DD:EE:07=hr");
        var config = Path.Combine(_folder, "config");
        Directory.CreateDirectory(Path.Combine(config, "pedalsprint"));
        // Stands for the choice of an earlier session: the first run below names no --sensor, so
        // the connection to this address can come only from here.
        File.WriteAllText(Path.Combine(config, "pedalsprint", "prefs.json"), "{\"sensor\": \"ble:AA:BB:CC:DD:EE:02\"}");
        var environment = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config };

        // BLUEZ_BUS points the App at the mock instead of the system's Bluetooth service, and
        // ble:auto has to pick the heart rate device, not the speed sensor.
        var result = AppProcess.Run(["--headless", "--frames", "240", "--set", "BLUEZ_BUS=" + bluez.Address, "--heart-rate", "ble:auto"], environment: environment);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("sensor connected: speed and cadence sensor AA:BB:CC:DD:EE:02", result.Errors);
        Assert.Contains("sensor connected: heart rate monitor AA:BB:CC:DD:EE:07", result.Errors);

        // Both bad runs end while the command line is checked, so the remembered sensor does not
        // step in for the one named wrongly.
        var bad = AppProcess.Run(["--headless", "--frames", "3", "--sensor", "ble:nowhere"], environment: environment);
        Assert.Equal(2, bad.ExitCode);
        Assert.StartsWith("pedalsprint: --sensor: a sensor is ble:auto", bad.Errors);
        var notAStrap = AppProcess.Run(["--headless", "--frames", "3", "--heart-rate", "ant:/dev/ttyUSB0:121:5"], environment: environment);
        Assert.Equal(2, notAStrap.ExitCode);
        Assert.StartsWith("pedalsprint: --heart-rate: an ANT+ heart-rate pairing is ant:PORT:120:NUMBER", notAStrap.Errors);
    }

    [BlueZFact]
    public void A_trainer_set_by_a_race_gets_control_back_when_the_game_is_ended_by_sigterm()
    {
        const string Trainer = "AA:BB:CC:DD:EE:01";
        using var bluez = new BlueZMock($"{Trainer}=trainer");
        var settings = Path.Combine(_folder, "settings.json");
        File.WriteAllText(settings, "{\"SERVER_API_PATH\": \"http://127.0.0.1:9\"}");
        string[] hostLines = ["AppCommunicator SetUserID 0"];
        // the presses into a race, found in this process on a simulated sensor; the App rides the trainer
        var rehearsal = LocalPlayRehearsal.Run(new AppOptions { Hosted = true, Headless = true, SettingsPath = settings, SensorSimKmh = 20f }, hostLines,
        [
            (typeof(LoginWindowCtrl), "EnterButton"),
            (typeof(RaceModeSelectionWindowCtrl), "SprintButton"),
            (typeof(VRSelectionWindowCtrl), "OtherButton"),
            (typeof(JerseySelectionWindowCtrl), "Jersey1"),
        ], untilClosed: false);
        string[] args = ["--headless", "--hosted", "--settings", settings, "--set", "BLUEZ_BUS=" + bluez.Address,
            "--sensor", $"ble:{Trainer}", "--heart-rate", "none", "--power-meter", "none"];
        var clicks = rehearsal.Clicks.SelectMany(c => new[] { "--click", string.Create(CultureInfo.InvariantCulture, $"{c.Position.X},{c.Position.Y}@{c.Frame}") });
        // RunningApp is used because the test has to watch the log and send a signal while the App
        // is still riding. No --frames is given, so the signal is what ends it.
        using var app = new RunningApp([.. args, .. clicks]);
        app.Input.Write(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", hostLines) + "\n"));
        app.Input.Flush();

        // The signal must wait for this line; sent earlier, there would be no control to give
        // back.
        Assert.True(app.WaitForError("in control of its resistance", TimeSpan.FromSeconds(60)), "the race should take the trainer: " + string.Join(" | ", app.Errors));
        // The first and last two writes are compared, since what is sent between them depends on
        // how far the race gets.
        Assert.Equal(["00", "07"], bluez.Writes(Trainer).Take(2));
        // 15 is SIGTERM, which a process can handle and so clean up after, unlike SIGKILL.
        app.Signal(15);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(10)), "the game should end after SIGTERM");
        Assert.Equal(["0801", "01"], bluez.Writes(Trainer).TakeLast(2));
    }

    [Theory]
    [InlineData("NPC_COUNT=many", "pedalsprint: NPC_COUNT must be a whole number")]
    [InlineData("NO_SUCH=1", "pedalsprint: NO_SUCH: no such setting")]
    [InlineData("TOKEN=Bearer secret", "pedalsprint: TOKEN is a credential")]
    public void An_unusable_setting_on_the_command_line_exits_2_with_the_reason_and_no_credential(string assignment, string reason)
    {
        // The frame limit keeps the run short should a bad setting be accepted by mistake.
        var result = AppProcess.Run(["--headless", "--frames", "3", "--set", assignment]);

        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith(reason, result.Errors);
        Assert.DoesNotContain("secret", result.Errors);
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
        // A null value removes DISPLAY from the App's environment, so the result is the same on a
        // machine with a desktop. Leaving out --headless makes the App try for a window.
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
        // the login's Retry picture comes from a first sign-in sent to a closed port on purpose; the retry fails too
        Assert.Equal(["01-loading.png", "02-login.png", "03-login-retry.png"], Directory.GetFiles(pictures).Select(Path.GetFileName).Order());
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
