using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Audio;

/// <summary>The live audio sources of a world, kept for the audio layer.</summary>
public sealed class AudioSources
{
    private readonly List<AudioSource> _sources = new();

    public IReadOnlyList<AudioSource> All => _sources;

    internal void Set(AudioSource source, bool isLive) => _sources.SetLive(source, isLive);
}
