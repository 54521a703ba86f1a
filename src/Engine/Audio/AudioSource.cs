/*
 * Tracks one clip's playback position by adding up frame time, and joins or leaves the world's
 * list of sources as the behaviour goes live or stops being live.
 */
using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Audio;

/// <summary>Plays a clip; the audio layer mixes every playing source (nothing is heard without a sound device).</summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;

    public AudioClip? clip { get; set; }

    public bool loop { get; set; }

    public bool mute { get; set; }

    public bool playOnAwake { get; set; }

    public float volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public bool isPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float time { get; set; }

    public void Play()
    {
        // Without a clip the call changes nothing, so isPlaying and time keep their values.
        if (clip is null)
        {
            return;
        }
        time = 0f;
        isPlaying = true;
    }

    public void Stop()
    {
        isPlaying = false;
        time = 0f;
    }

    protected override void Awake()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void Update()
    {
        if (!isPlaying || clip is null)
        {
            return;
        }
        // Real frame time, so a time scale of 0 does not hold playback.
        time += Time.unscaledDeltaTime;
        if (time < clip.length)
        {
            return;
        }
        // A zero-length clip stops even when looping, as a remainder by zero would turn time into
        // NaN.
        if (loop && clip.length > 0f)
        {
            // Keeps the overshoot: a 2 s clip reaching 2.05 s goes on from 0.05 s.
            time %= clip.length;
        }
        else
        {
            Stop();
        }
    }

    internal override void OnLiveChanged(bool isLive) => World.Current.AudioSources.Set(this, isLive);
}
