using System.Collections.Concurrent;
using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Platform;

/// <summary>Hands results from other threads to the main thread; drained at the start of every frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Safe from any thread; <paramref name="action"/> runs on the main thread before the next first pass.</summary>
    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    internal void Drain(World world)
    {
        // Only what was queued before this frame: a callback that posts again waits for the next one.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                world.Report(e, "queued callback");
            }
        }
    }
}
