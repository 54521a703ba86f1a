/*
 * Keeps running totals per camera in three parallel arrays that share one slot index. Add finds
 * the camera's slot or claims the next one for each entry of a frame, and Report turns the sums
 * into averages using the frame count its caller passes.
 */
using System.Globalization;
using PedalSprint.Engine.Raylib;
using Camera = PedalSprint.Engine.Rendering.Camera;

namespace PedalSprint.Bench;

/// <summary>Sums each camera's draw calls and triangles over the measured frames, without allocating per frame.</summary>
internal sealed class CameraTally
{
    private readonly Camera?[] _cameras = new Camera?[16];
    private readonly long[] _calls = new long[16];
    private readonly long[] _triangles = new long[16];
    /// <summary>
    /// Slots below this are in use, in order of first appearance, and are not released.
    /// </summary>
    private int _count;

    public void Add(ReadOnlySpan<CameraDrawStats> frame)
    {
        foreach (var stats in frame)
        {
            var slot = Slot(stats.Camera);
            if (slot < 0)
            {
                // With sixteen cameras held, a new one is left out while the known ones keep
                // adding up.
                if (_count == _cameras.Length)
                {
                    continue;
                }
                slot = _count++;
                _cameras[slot] = stats.Camera;
            }
            _calls[slot] += stats.DrawCalls;
            _triangles[slot] += stats.Triangles;
        }
    }

    // by reference, by hand: Array.IndexOf makes the type's equality comparer on first use, inside the count
    private int Slot(Camera camera)
    {
        for (var i = 0; i < _count; i++)
        {
            if (ReferenceEquals(_cameras[i], camera))
            {
                return i;
            }
        }
        return -1;
    }

    public void Report(TextWriter output, int frames)
    {
        // Zero frames divide by one. Triangles use whole-number division, so 1,000 over 3 frames
        // prints 333.
        var n = Math.Max(frames, 1);
        for (var i = 0; i < _count; i++)
        {
            var camera = _cameras[i]!;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"camera {camera.gameObject.name}{(camera.targetTexture is { } t ? $" ({t.width}x{t.height} target)" : "")}: {_calls[i] / (double)n:0.0} draw calls, {_triangles[i] / n} triangles a frame"));
        }
    }
}
