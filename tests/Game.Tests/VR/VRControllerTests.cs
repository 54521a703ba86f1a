/*
 * Drives the VR controller through its delayed switch on, immediate resume and return to flat, and
 * checks the flat camera, the rider's rig and XRSettings after each. The constructor loads the
 * scene and gives it a stand-alone rider, so no race is needed. Timing matters throughout: the
 * delayed switch waits 11 s, and tests of its cancelling run past that point to show that nothing
 * fires late.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Tests.Flow;
using PedalSprint.Game.UI;
using PedalSprint.Game.VR;

namespace PedalSprint.Game.Tests.VR;

public sealed class VRControllerTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly GameObject _rig;

    /// <summary>
    /// The rider hangs under a shelf that is already switched off, so it is never active in the
    /// scene. The rig is a separate root object, so only its own flag decides whether it is on, and
    /// it outlives the rider.
    /// </summary>
    public VRControllerTests()
    {
        _game.LoadMain();
        var shelf = new GameObject("Shelf");
        shelf.SetActive(false);
        var rider = new GameObject("Rider", shelf.transform).AddComponent<BicycleCtrl>();
        _rig = new GameObject("VRPlayer");
        _rig.SetActive(false);
        rider.VRPlayer = _rig;
        _game.Scene.player = rider;
    }

    public void Dispose() => _game.Dispose();

    private VRController Vr => VRController.instance!;

    /// <summary>
    /// All three conditions must hold, so a false result only says that at least one of them has
    /// changed.
    /// </summary>
    private bool Flat => Vr.CameraNonVR.activeSelf && !_rig.activeSelf && !XRSettings.enabled;

    [Fact]
    public void Every_run_starts_flat()
    {
        Assert.False(Vr.isOnVRMode);
        Assert.True(Flat);
        Assert.Equal("", XRSettings.loadedDeviceName);
    }

    [Fact]
    public void The_delayed_switch_on_loads_the_viewer_after_11_seconds_and_the_view_one_frame_later()
    {
        Vr.SwitchToVR();
        Assert.True(Vr.isOnVRMode);
        _game.Run(10.9f);
        Assert.Equal("", XRSettings.loadedDeviceName);
        // Stepping stops on the frame that loads the device, which lets the next lines tell that
        // frame from the following one, where the view changes.
        _game.StepUntil(() => XRSettings.loadedDeviceName == XRSettings.Cardboard, 0.2f, "the viewer to load");
        Assert.True(Flat, "the view switches one frame after the device loads");
        _game.Host.Step();
        Assert.True(XRSettings.enabled);
        Assert.False(Vr.CameraNonVR.activeSelf);
        Assert.True(_rig.activeSelf);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(12f)]
    public void A_host_restart_during_a_vr_race_returns_to_the_menus_flat(float raced)
    {
        Vr.SwitchToVR();
        _game.Run(raced);
        Assert.Equal(HostDelivery.Delivered, Game.Core.HostMessageDispatcher.instance.Deliver("SceneController", "RestartGame", ""));
        _game.Run(12f);
        Assert.False(Vr.isOnVRMode);
        Assert.True(Flat);
    }

    [Fact]
    public void Leaving_vr_during_the_wait_cancels_the_pending_switch_on()
    {
        Vr.SwitchToVR();
        _game.Run(5f);
        Vr.SwitchOutOfVr();
        // 5 s plus 10 s passes the 11 s mark, so a switch still pending would show here.
        _game.Run(10f);
        Assert.False(Vr.isOnVRMode);
        Assert.True(Flat);
    }

    [Fact]
    public void The_exit_window_leaves_vr_and_resume_comes_back_at_once()
    {
        Vr.ResumeToVRMode();
        _game.Run(0.1f);
        Assert.False(Flat);

        UIController.instance!.ShowExitWindow(ExitWindowCtrl.Type.EXIT_FROM_RACE);
        _game.Run(0.1f);
        Assert.True(Flat);
        _game.Click(ExitWindowCtrl.instance!, "ResumeButton");
        // Two frames are all the resume gets, far less than the delayed switch needs.
        _game.Host.Step();
        _game.Host.Step();
        Assert.False(Flat);
        Assert.True(XRSettings.enabled);
    }

    [Fact]
    public void Resume_from_an_exit_window_opened_flat_stays_flat()
    {
        UIController.instance!.ShowExitWindow(ExitWindowCtrl.Type.EXIT_FROM_RACE);
        _game.Host.Step();
        _game.Click(ExitWindowCtrl.instance!, "ResumeButton");
        _game.Run(0.5f);
        Assert.True(Flat);
        Assert.False(Vr.isOnVRMode);
    }

    [Fact]
    public void Finishing_in_vr_returns_to_flat_before_the_reward_window()
    {
        Vr.ResumeToVRMode();
        _game.Run(0.1f);
        _game.Scene.OnFinishedRace();
        _game.Run(0.1f);
        Assert.True(Flat);
        Assert.Null(_game.Window<RewardWindowCtrl>());
        // The reward window must be absent about 0.1 s after the finish and open by about 4.1 s.
        _game.Run(4f);
        Assert.NotNull(_game.Window<RewardWindowCtrl>());
    }

    [Fact]
    public void Refresh_without_a_local_rider_only_switches_the_flat_camera()
    {
        EngineObject.Destroy(_game.Scene.player!.gameObject);
        _game.Host.Step();
        // Setting the flag directly bypasses the switch methods, so the result comes from Refresh
        // alone.
        Vr.isOnVRMode = true;
        Vr.Refresh();
        Assert.False(Vr.CameraNonVR.activeSelf);
        Assert.False(_rig.activeSelf);
    }
}
