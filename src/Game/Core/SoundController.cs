using PedalSprint.Engine.Audio;
using PedalSprint.Engine.Core;
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.Core;

/// <summary>Starts the background music on the race camera's audio source (not in standalone builds).</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class SoundController : Behaviour
{
    public static SoundController? instance => InstanceOf<SoundController>();

    /// <summary>The background-music source on the race camera, if the camera is there.</summary>
    public static AudioSource? music => CameraController.instance?.GetComponent<AudioSource>();

    /// <summary>Whether the music is playing, muted or not.</summary>
    public static bool isPlaying => music is { isPlaying: true };

    public void PlayBGM()
    {
        if (music is not { } source || R.data is not { } registry)
        {
            return;
        }
        source.clip = registry.sounds.BGM;
        source.Play();
    }

    protected override void Awake()
    {
        RegisterInstance<SoundController>();
        if (!__Config.IS_STANDALONE_BUILD)
        {
            PlayBGM();
        }
    }
}
#pragma warning restore IDE1006
