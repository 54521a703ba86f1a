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

    // Delays come in as floats and frame times add up in doubles, so a wait of 0.3 s stepped by 0.1 s frames can
    // miss its moment by a rounding error; a margin far below any frame length keeps it on its frame.
    private const double Margin = 1e-5;

    /// <summary>True once game time has come to <paramref name="moment"/>.</summary>
    internal bool HasReached(double moment) => time + Margin >= moment;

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
