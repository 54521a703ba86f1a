namespace PedalSprint.Engine.Core;

/// <summary>The game clock: real frame time scaled by <see cref="timeScale"/>; a scale of 0 stops all game-time waits.</summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    /// <summary>Game seconds since start (scaled).</summary>
    public double time { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double unscaledTime { get; private set; }

    /// <summary>Game seconds of this frame: real frame time × time scale.</summary>
    public float deltaTime { get; private set; }

    public float unscaledDeltaTime { get; private set; }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public int frameCount { get; private set; }

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    internal void Advance(float realDelta)
    {
        if (!(realDelta >= 0f) || !float.IsFinite(realDelta))
        {
            realDelta = 0f;
        }
        frameCount++;
        unscaledDeltaTime = realDelta;
        unscaledTime += realDelta;
        deltaTime = realDelta * _timeScale;
        time += deltaTime;
    }
}
