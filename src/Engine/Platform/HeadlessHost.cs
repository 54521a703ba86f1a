using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Platform;

/// <summary>Runs a world without a window: each <see cref="Step"/> is one frame of the given length.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(int screenWidth = 1280, int screenHeight = 720, bool rethrowExceptions = true)
    {
        XRSettings.Reset();
        Rendering.RenderSettings.Reset();
        World = new World(screenWidth, screenHeight) { RethrowExceptions = rethrowExceptions };
    }

    public World World { get; }

    public InputState Input => World.Input;

    /// <summary>Game seconds since start.</summary>
    public double Time => World.Clock.time;

    public void Step(float deltaTime = 1f / 60f) => World.Frame(deltaTime);

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, float deltaTime = 1f / 60f, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step(deltaTime);
        }
        return condition();
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds, float deltaTime = 1f / 60f)
    {
        var frames = (int)MathF.Ceiling(seconds / deltaTime - 1e-4f);
        for (var i = 0; i < frames; i++)
        {
            Step(deltaTime);
        }
    }
}
