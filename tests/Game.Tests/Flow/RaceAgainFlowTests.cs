/*
 * Plays whole races through the game's own windows on a GameHarness and checks what holds from one
 * race to the next, where the camera sits, and when the music and the viewer come on. Each test
 * loads the main scene, signs in and starts a race through the helpers at the end, which click the
 * windows in the order the game opens them. The tests step the game themselves, so moments on the
 * game's clock can be compared to within a frame.
 */
using System.Numerics;
using PedalSprint.Engine.Audio;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Tests.Riding;
using PedalSprint.Game.UI;
using PedalSprint.Game.VR;

namespace PedalSprint.Game.Tests.Flow;

/// <summary>What a rider sees over more than one race, in VR, and when the race is paused and resumed.</summary>
public sealed class RaceAgainFlowTests : IDisposable
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// 36 km/h is 10 m/s, so a rider covers about 0.167 m in a frame of Dt; the camera test counts
    /// on that figure.
    /// </summary>
    private readonly GameHarness _game = new(new SimulatedSpeedSensor(36f));

    /// <summary>
    /// The id is static and outlives a test, so it is set again for each one. Field initialisers
    /// run first, so the harness already exists here.
    /// </summary>
    public RaceAgainFlowTests() => __Config.USER_ID = 0;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Traffic_and_the_decorative_bicycle_carry_on_in_the_second_race()
    {
        _game.LoadMain();
        SignIn();
        StartRace(vr: false);
        // leave while the decorative bicycle is being put back, as a rider now and then does
        var cycle = CycleController.instance!;
        _game.StepUntil(() => cycle._isResetting, 8f, "the decorative bicycle to start its reset");
        LeaveRace();

        StartRace(vr: false);
        // A set counts a car object once however many frames it is seen in. Cars already on the
        // road go in first, and their number is taken off at the end.
        var cars = new HashSet<AICar>(_game.Scene.VehiclesContainer.GetComponentsInChildrenList<AICar>());
        var before = cars.Count;
        // This is the object found in the first race, so the check also needs it to live through
        // leaving that race.
        var depth = cycle.transform.localPosition.Z;
        // With tries 6 to 9 s apart, 40 s hold four to six of them (40/9 is 4.4, 40/6 is 6.7), or
        // seven if the first comes at once. The lower bound of 2 leaves room for early tries that
        // give no car.
        for (var t = 0f; t < 40f; t += Dt)
        {
            _game.Host.Step(Dt);
            foreach (var car in _game.Scene.VehiclesContainer.GetComponentsInChildrenList<AICar>())
            {
                cars.Add(car);
            }
            // The furthest point is kept, not the last one, because a reset during these 40 s
            // would bring the bicycle back and lower its Z.
            depth = MathF.Max(depth, cycle.transform.localPosition.Z);
        }

        // a try every 6 to 9 s, each a car once the rider is past the first few waypoints
        Assert.InRange(cars.Count - before, 2, 7);
        Assert.True(depth > 10f, $"the decorative bicycle should roll on, got to {depth}");
    }

    [Fact]
    public void The_camera_sits_on_the_riders_seat_at_the_end_of_every_frame_at_36_kmh()
    {
        _game.LoadMain();
        SignIn();
        StartRace(vr: false);
        var player = _game.Scene.player!;
        var seat = player.CameraTargetPosition!;
        var camera = CameraController.instance!.Camera!.transform;
        _game.Run(3f);

        var moved = 0f;
        for (var i = 0; i < 120; i++)
        {
            // The seat is read on both sides of the step to get its movement in that frame; the
            // largest is kept for the check after the loop.
            var before = seat.position;
            _game.Host.Step(Dt);
            moved = MathF.Max(moved, Vector3.Distance(before, seat.position));
            // A camera that followed one frame late would be about 0.167 m behind, far more than
            // the millimetre allowed here.
            Assert.True(Vector3.Distance(seat.position, camera.position) < 1e-3f, $"frame {i}: camera {camera.position}, seat {seat.position}");
        }
        // Without this check a rider who stood still would pass the test. 10 m/s over 60 frames is
        // 0.167 m, just above the limit.
        Assert.True(moved > 0.15f, $"the rider should ride on at 10 m/s, moved {moved} a frame");
    }

    [Fact]
    public void A_vr_race_keeps_its_music_and_the_music_button_mutes_it()
    {
        _game.LoadMain();
        SignIn();
        StartRace(vr: true);
        Assert.True(XRSettings.enabled, "the race runs in the viewer");
        var music = CameraController.instance!.GetComponent<AudioSource>()!;
        var hud = GameplayWindowCtrl.instance!;
        _game.Run(2f);

        Assert.Contains(music, _game.Host.World.AudioSources.All);
        Assert.True(music.isPlaying);
        Assert.False(music.mute);
        Assert.True(hud.isMusicOn);
        hud.ToggleMusicButton();
        Assert.True(music.mute);
        hud.ToggleMusicButton();
        Assert.False(music.mute);
        // Muting must only silence the source; it has to stay among the world's sources
        // afterwards, as it was before.
        Assert.Contains(music, _game.Host.World.AudioSources.All);
    }

    [Fact]
    public void Where_no_music_was_started_the_button_says_off_and_a_tap_starts_it()
    {
        // Set before the scene loads, so that the whole start of the race sees it. The race then
        // begins with the camera's source not playing.
        __Config.IS_STANDALONE_BUILD = true;
        _game.LoadMain();
        SignIn();
        StartRace(vr: false);
        var hud = GameplayWindowCtrl.instance!;
        var music = CameraController.instance!.GetComponent<AudioSource>()!;

        Assert.False(music.isPlaying);
        Assert.False(hud.isMusicOn);
        // The image names run opposite to the face: MusicOnImage is active while the music is off,
        // and MusicOffImage while it plays.
        Assert.True(hud.MusicOnImage.activeSelf, "the face should read OFF");
        Assert.False(hud.MusicOffImage.activeSelf);

        _game.Click(hud, "MusicButton");
        Assert.True(music.isPlaying);
        Assert.False(music.mute);
        Assert.True(hud.MusicOffImage.activeSelf, "the face should read ON");
    }

    [Fact]
    public void Resuming_from_an_exit_window_opened_in_the_vr_count_down_brings_the_viewer_on_with_go()
    {
        _game.LoadMain();
        SignIn();
        ChooseSprint(vr: true);
        _game.StepUntil(() => _game.Window<CountDownWindowCtrl>() is not null, 12f, "the count-down");
        var countDown = _game.Open<CountDownWindowCtrl>();
        // Taken in the frame the count-down window is found; the 11 s to GO are counted from here.
        var opened = _game.Time;
        _game.Run(4f);

        _game.Host.Input.TapKey(KeyCode.Escape);
        _game.Host.Step(Dt);
        _game.Run(3f);
        _game.Click<ExitWindowCtrl>("ResumeButton");
        _game.Host.Step(Dt);
        Assert.False(XRSettings.enabled, "the viewer waits for GO");

        // Negative means GO has not been seen yet.
        var goAt = -1.0;
        // The condition runs again for each frame, so it also serves as a watch. It notes the time
        // of GO before the assert, which lets the viewer load in the very frame GO appears but not
        // earlier.
        _game.StepUntil(() =>
        {
            // Once goAt is set the search stops, so the first sighting stands. A child without the
            // text component yields null, which does not match.
            if (goAt < 0.0 && countDown.transform.children.Any(c => c.gameObject.GetComponent<FadeInTextComponentCtrl>()?.Text.text == CountDownWindowCtrl.Go))
            {
                goAt = _game.Time;
            }
            Assert.True(goAt >= 0.0 || XRSettings.loadedDeviceName == "", "the viewer should not load before GO");
            return XRSettings.enabled;
        }, 12f, "the viewer to come on");
        Assert.Equal(11.0, goAt - opened, 2 * Dt);
        // Half a frame of tolerance pins the viewer to exactly one frame after GO; the same frame
        // or two frames later would fail.
        Assert.Equal(goAt + Dt, _game.Time, Dt / 2);
        Assert.False(VRController.instance!.CameraNonVR.activeSelf);
    }

    private void SignIn()
    {
        var login = _game.Open<LoginWindowCtrl>();
        login.NameInputField.text = "Cai";
        _game.Click(login, "EnterButton");
        _game.StepUntil(() => _game.Window<RaceModeSelectionWindowCtrl>() is not null, 4f, "the race-mode window");
    }

    /// <summary>
    /// Stops after the jersey click, so the count-down test can use it without running on into the
    /// race. The steps between clicks give the next window a frame to open.
    /// </summary>
    private void ChooseSprint(bool vr)
    {
        _game.Click<RaceModeSelectionWindowCtrl>("SprintButton");
        _game.Host.Step(Dt);
        _game.Click<VRSelectionWindowCtrl>(vr ? "VRButton" : "OtherButton");
        _game.Host.Step(Dt);
        _game.Click(_game.Open<JerseySelectionWindowCtrl>(), "Jersey1");
    }

    private void StartRace(bool vr)
    {
        ChooseSprint(vr);
        // The gameplay window's instance is the sign that the race runs. In a second race the wait
        // would end at once if the first race's instance were still set.
        _game.StepUntil(() => GameplayWindowCtrl.instance is not null, 30f, "the race to start");
        _game.Host.Step(Dt);
    }

    /// <summary>Leaves the race through its close button and the exit window, back to the race-mode window.</summary>
    private void LeaveRace()
    {
        _game.Click(GameplayWindowCtrl.instance!, "CloseButton");
        _game.Host.Step(Dt);
        _game.Click<ExitWindowCtrl>("ExitButton");
        _game.Host.Step(Dt);
        // The next ChooseSprint begins with a click in this window, so a second race can start
        // only from here.
        Assert.NotNull(_game.Window<RaceModeSelectionWindowCtrl>());
    }
}
