using PedalSprint.Engine.Audio;

namespace PedalSprint.Game.Scene;

/// <summary>
/// The game's own background music: a four-chord loop of plucked arpeggios over a soft bass and a light beat,
/// synthesised into one mono clip that loops without a seam (every voice ends its bar at rest).
/// </summary>
public static class BackgroundMusic
{
    public const int Frequency = 22050;
    public const float Tempo = 120f;

    private const int BeatsPerBar = 4;
    private const int StepsPerBeat = 4;

    // A minor, F, C, G: MIDI note numbers of each chord's arpeggio and its bass note
    private static readonly int[][] s_chords = [[57, 60, 64, 69], [53, 57, 60, 65], [48, 52, 55, 60], [55, 59, 62, 67]];
    private static readonly int[] s_bass = [45, 41, 36, 43];

    public static AudioClip Create()
    {
        var secondsPerStep = 60f / Tempo / StepsPerBeat;
        var samplesPerStep = (int)(secondsPerStep * Frequency);
        var stepsPerBar = BeatsPerBar * StepsPerBeat;
        var samples = new float[samplesPerStep * stepsPerBar * s_chords.Length];
        for (var bar = 0; bar < s_chords.Length; bar++)
        {
            for (var step = 0; step < stepsPerBar; step++)
            {
                var start = (bar * stepsPerBar + step) * samplesPerStep;
                var chord = s_chords[bar];
                Pluck(samples, start, samplesPerStep * 2, Hz(chord[step % chord.Length] + 12), 0.16f);
                if (step % StepsPerBeat == 0)
                {
                    Pluck(samples, start, samplesPerStep * StepsPerBeat, Hz(s_bass[bar]), 0.22f);
                    Kick(samples, start, samplesPerStep);
                }
                if (step % StepsPerBeat == 2)
                {
                    Hat(samples, start, samplesPerStep / 2, bar * stepsPerBar + step);
                }
            }
        }
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Tanh(samples[i]);
        }
        return new AudioClip("BGM", samples, 1, Frequency);
    }

    private static float Hz(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>A decaying tone with one overtone, cut at the end of the buffer so the loop wraps cleanly.</summary>
    private static void Pluck(float[] buffer, int start, int length, float hz, float volume)
    {
        var end = Math.Min(start + length, buffer.Length);
        for (var i = start; i < end; i++)
        {
            var t = (i - start) / (float)Frequency;
            var fadeOut = (end - i) / (float)(end - start);
            var tone = MathF.Sin(2f * MathF.PI * hz * t) + 0.3f * MathF.Sin(4f * MathF.PI * hz * t);
            buffer[i] += volume * tone * MathF.Exp(-t * 6f) * fadeOut;
        }
    }

    private static void Kick(float[] buffer, int start, int length)
    {
        var end = Math.Min(start + length, buffer.Length);
        for (var i = start; i < end; i++)
        {
            var t = (i - start) / (float)Frequency;
            var hz = 110f * MathF.Exp(-t * 20f) + 40f;
            buffer[i] += 0.35f * MathF.Sin(2f * MathF.PI * hz * t) * MathF.Exp(-t * 18f);
        }
    }

    /// <summary>A short burst of seeded noise, the same on every run.</summary>
    private static void Hat(float[] buffer, int start, int length, int seed)
    {
        var noise = new Random(seed);
        var end = Math.Min(start + length, buffer.Length);
        for (var i = start; i < end; i++)
        {
            var t = (i - start) / (float)Frequency;
            buffer[i] += 0.05f * (noise.NextSingle() * 2f - 1f) * MathF.Exp(-t * 60f);
        }
    }
}
