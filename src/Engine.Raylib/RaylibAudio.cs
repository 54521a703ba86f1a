using PedalSprint.Engine.Audio;
using PedalSprint.Engine.Platform;
using Raylib_cs;

namespace PedalSprint.Engine.Raylib;

/// <summary>
/// Plays the world's audio sources through raylib: one sound per clip made from its samples, one alias per
/// source. Without a sound device (a server, a CI machine) it does nothing and the game runs on.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly Dictionary<AudioClip, Sound> _clips = new();
    private readonly List<AudioSource> _gone = new();
    private int _frame;

    /// <summary>Opens the sound device; <see cref="Ready"/> tells whether there is one.</summary>
    public void Open()
    {
        // Without a sound card ALSA fills standard error while raylib probes; there is nothing to find then.
        if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd"))
        {
            Log.Info("no sound card: the game runs silent");
            return;
        }
        Raylib_cs.Raylib.InitAudioDevice();
        Ready = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            Log.Warn("no sound device: the game runs silent");
        }
    }

    public bool Ready { get; private set; }

    /// <summary>Starts, stops and sets the volume of each source's sound to match the source.</summary>
    public void Update(AudioSources sources)
    {
        if (!Ready)
        {
            return;
        }
        _frame++;
        var all = sources.All;
        for (var i = 0; i < all.Count; i++)
        {
            var source = all[i];
            if (source.clip is not { } clip || clip.samples.Length == 0)
            {
                continue;
            }
            if (!_voices.TryGetValue(source, out var voice) || voice.Clip != clip)
            {
                if (voice is not null)
                {
                    voice.Release();
                }
                voice = new Voice(clip, Raylib_cs.Raylib.LoadSoundAlias(ClipSound(clip)));
                _voices[source] = voice;
            }
            voice.Frame = _frame;
            Sync(source, voice);
        }
        foreach (var (source, voice) in _voices)
        {
            if (voice.Frame != _frame)
            {
                voice.Release();
                _gone.Add(source);
            }
        }
        foreach (var source in _gone)
        {
            _voices.Remove(source);
        }
        _gone.Clear();
    }

    private static void Sync(AudioSource source, Voice voice)
    {
        Raylib_cs.Raylib.SetSoundVolume(voice.Sound, source.mute ? 0f : source.volume);
        var sounding = Raylib_cs.Raylib.IsSoundPlaying(voice.Sound);
        // A time that went back means the source was started again (or looped round).
        var restarted = source.isPlaying && (!voice.WasPlaying || source.time + 1e-3f < voice.LastTime);
        if (source.isPlaying && (restarted || (!sounding && source.loop)))
        {
            Raylib_cs.Raylib.PlaySound(voice.Sound);
        }
        else if (!source.isPlaying && sounding)
        {
            Raylib_cs.Raylib.StopSound(voice.Sound);
        }
        voice.WasPlaying = source.isPlaying;
        voice.LastTime = source.time;
    }

    private Sound ClipSound(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound))
        {
            return sound;
        }
        fixed (float* samples = clip.samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.samples.Length / clip.channels),
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = samples,
            };
            sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
        _clips[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (!Ready)
        {
            return;
        }
        foreach (var voice in _voices.Values)
        {
            voice.Release();
        }
        foreach (var sound in _clips.Values)
        {
            Raylib_cs.Raylib.UnloadSound(sound);
        }
        _voices.Clear();
        _clips.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
        Ready = false;
    }

    private sealed class Voice(AudioClip clip, Sound sound)
    {
        public AudioClip Clip { get; } = clip;

        public Sound Sound { get; } = sound;

        public int Frame;
        public bool WasPlaying;
        public float LastTime;

        public void Release()
        {
            Raylib_cs.Raylib.StopSound(Sound);
            Raylib_cs.Raylib.UnloadSoundAlias(Sound);
        }
    }
}
