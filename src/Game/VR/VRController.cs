using System.Collections;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Routines;
using PedalSprint.Game.Core;

namespace PedalSprint.Game.VR;

/// <summary>Switches between the flat camera and the phone viewer's stereo rig on the local rider.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class VRController : Behaviour
{
    /// <summary>The VR count-down shows its "GO" this long after it starts, when the viewer comes on.</summary>
    public const float SwitchOnDelay = 11f;

    // set with the scene
    public GameObject CameraNonVR = null!;
    public GameObject? EditorEmulator;

    public bool vrModeSelected;
    public bool isOnVRMode;

    private Routine? _switchOn;

    // game time at which a delayed switch-on brings the viewer on, and what was left of that wait when the
    // exit window interrupted it
    private double _switchOnAt;
    private double _waitLeft;

    public static VRController? instance => InstanceOf<VRController>();

    public void SwitchToVR() => StartDelayedSwitchOn(SwitchOnDelay);

    /// <summary>
    /// Straight back to the viewer, except after an exit window opened during the count-down: then the viewer
    /// comes on with its "GO", as it would have without the pause.
    /// </summary>
    public void ResumeToVRMode()
    {
        if (_waitLeft > 0.0)
        {
            StartDelayedSwitchOn(_waitLeft);
        }
        else
        {
            StartSwitchOn(_ResumeToVRMode());
        }
    }

    /// <summary>Also cancels a switch-on still waiting, so leaving VR during the count-down stays left.</summary>
    public void SwitchOutOfVr()
    {
        var now = World.Current.Clock.time;
        _waitLeft = _switchOn is { IsRunning: true } && _switchOnAt > now ? _switchOnAt - now : 0.0;
        StopCoroutine(_switchOn);
        _switchOn = null;
        StartCoroutine(_SwitchOutOfVr());
    }

    public void OnBackButton() => SwitchOutOfVr();

    public void Refresh()
    {
        CameraNonVR?.SetActive(!isOnVRMode);
        if (Alive(SceneController.instance?.player) is { } rider)
        {
            rider.SwitchToVR(isOnVRMode);
        }
        EditorEmulator?.SetActive(isOnVRMode && Application.isEditor);
    }

    protected override void Awake()
    {
        RegisterInstance<VRController>();
        SwitchOutOfVr();
    }

    private void StartSwitchOn(IEnumerator routine)
    {
        StopCoroutine(_switchOn);
        _switchOn = StartCoroutine(routine);
    }

    private void StartDelayedSwitchOn(double delay)
    {
        _waitLeft = 0.0;
        _switchOnAt = World.Current.Clock.time + delay;
        StartSwitchOn(_SwitchToVR((float)delay));
    }

    private IEnumerator _SwitchToVR(float delay)
    {
        isOnVRMode = true;
        yield return new WaitForSeconds(delay);
        yield return _ResumeToVRMode();
    }

    private IEnumerator _ResumeToVRMode()
    {
        isOnVRMode = true;
        XRSettings.LoadDeviceByName(XRSettings.Cardboard);
        yield return null;
        XRSettings.enabled = true;
        Refresh();
    }

    private IEnumerator _SwitchOutOfVr()
    {
        XRSettings.LoadDeviceByName("");
        yield return null;
        isOnVRMode = false;
        Refresh();
    }
}
#pragma warning restore IDE1006
