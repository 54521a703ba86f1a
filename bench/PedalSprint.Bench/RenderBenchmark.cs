/*
 * Draws the race in a real window for a warm-up, then for a measured stretch, and turns counters
 * read on either side of that stretch into a printed report and an exit code. Run does this in a
 * fixed order: options, host and race, warm-up, measured loop, closing reads, statistics,
 * verdicts. Starting values are taken just before the loop because the counters are cumulative and
 * only differences mean anything. ParseView also serves the command line as the check on the view
 * option.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using PedalSprint.Engine.Raylib;
using PedalSprint.Game.Riding;

namespace PedalSprint.Bench;

/// <summary>
/// The race drawn in a real window at 1280×720, unthrottled, as the game draws it: frames per second and bytes
/// allocated on the main thread per frame over a steady window after a warm-up, against 60 fps and zero bytes.
/// </summary>
internal static class RenderBenchmark
{
    /// <summary>
    /// Returns 0 only when the frame rate, the p99 limit if there is one, zero bytes on this thread
    /// and zero collections all hold, otherwise 1. It needs a parse without errors: the view is
    /// unwrapped unchecked, which holds because the option accepts only names ParseView knows.
    /// </summary>
    public static int Run(ParseResult parsed)
    {
        var warmup = parsed.GetValue(RenderCommand.Warmup);
        var seconds = parsed.GetValue(RenderCommand.Duration);
        var view = ParseView(parsed.GetValue(RenderCommand.View)!)!.Value;
        // the viewer is held to its frame rate alone
        var vr = parsed.GetValue(RenderCommand.Vr);
        // Null means the option was not given, so the default can depend on --vr: 45 fps and no
        // p99 limit with it, 60 fps and 20 ms without. An explicit --target-p99 applies in both
        // cases.
        var targetFps = parsed.GetValue(RenderCommand.TargetFps) ?? (vr ? 45.0 : 60.0);
        var targetP99 = parsed.GetValue(RenderCommand.TargetP99) ?? (vr ? null : 20.0);
        var speed = parsed.GetValue(RenderCommand.Speed);
        var screenshot = parsed.GetValue(RenderCommand.Screenshot);
        var allocTypes = parsed.GetValue(RenderCommand.AllocTypes);
        var antialiasing = !parsed.GetValue(RenderCommand.NoMsaa);
        var tuneAllocator = !parsed.GetValue(RenderCommand.NoMallocTuning);

        using var host = new RaylibHost(new RaylibHostOptions { TargetFps = 0, Resizable = false, Audio = false, Antialiasing = antialiasing, TuneAllocator = tuneAllocator });
        // The race lives in the host's world, so it is declared second and therefore disposed
        // first.
        using var race = new BenchRace(host.World, view, vr, (float)speed);

        if (screenshot is not null)
        {
            // the picture shows the same moment of the race on every run: the warm-up is stepped in fixed frames
            host.FixedFrameTime = 1f / 60f;
            // Stops one short because the last warm-up frame is drawn below with the picture's
            // path set: 3 s is 180 frames, 179 here and one there. A warm-up of 0 still draws that
            // one frame.
            for (var i = (int)Math.Round(warmup * 60.0); i > 1; i--)
            {
                host.RunFrame();
            }
            host.ScreenshotPath = screenshot;
            host.RunFrame(lastFrame: true);
            host.ScreenshotPath = null;
            host.FixedFrameTime = null;
        }
        var warming = Stopwatch.StartNew();
        // Skipped after a screenshot, whose fixed frames were already the warm-up.
        while (screenshot is null && warming.Elapsed.TotalSeconds < warmup)
        {
            host.RunFrame();
        }

        // Created before the counters are read, so its own setup is not charged to the frames.
        using var types = allocTypes ? new AllocationSampler() : null;
        // Reserved up front so that storing a time allocates nothing; the loop also ends if all
        // 1,048,576 slots fill.
        var frameTimes = new double[1 << 20];
        var frames = 0;
        var stats = new CameraTally();
        long cameraTicks = 0, canvasTicks = 0, presentTicks = 0;
        var gcBefore = Collections();
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var mainBefore = ThreadClock.Milliseconds();
        var window = new Stopwatch();
        // the benchmark's own bookkeeping above allocates, so the count starts after it
        var allThreadsBefore = GC.GetTotalAllocatedBytes(precise: true);
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        window.Start();
        var last = 0L;
        var allocating = 0;
        var drawn = 0L;
        var largest = 0L;
        var frameStart = bytesBefore;
        while (window.Elapsed.TotalSeconds < seconds && frames < frameTimes.Length)
        {
            host.RunFrame();
            drawn += host.Renderer.DrawnTriangles;
            stats.Add(host.Renderer.CameraStats);
            cameraTicks += host.Renderer.CameraTicks;
            canvasTicks += host.Renderer.CanvasTicks;
            presentTicks += host.PresentTicks;
            var now = window.ElapsedTicks;
            // Each time runs from the previous reading to this one, so the times add up to the
            // whole stretch, bookkeeping included. At a frequency of 1,000,000,000, 16,700,000
            // ticks give 16.7 ms.
            frameTimes[frames++] = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            var frameEnd = GC.GetAllocatedBytesForCurrentThread();
            if (frameEnd != frameStart)
            {
                allocating++;
                largest = Math.Max(largest, frameEnd - frameStart);
            }
            // One frame's end is the next one's start, so bytes allocated between frames are
            // counted too.
            frameStart = frameEnd;
        }
        var elapsed = window.Elapsed.TotalSeconds;

        // read before the bookkeeping below allocates
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var allThreads = GC.GetTotalAllocatedBytes(precise: true) - allThreadsBefore;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds;
        var main = ThreadClock.Milliseconds() - mainBefore;
        var gcAfter = Collections();
        var collections = (gcAfter.Gen0 - gcBefore.Gen0, gcAfter.Gen1 - gcBefore.Gen1, gcAfter.Gen2 - gcBefore.Gen2);
        var noCollections = collections is (0, 0, 0);

        var fps = frames / elapsed;
        // The cast keeps fractions: 100 bytes over 600 frames prints 0.2, where integer division
        // would give 0.
        var perFrame = frames == 0 ? 0.0 : (double)bytes / frames;
        // Sorts only the filled part. Percentile and the maximum below rely on this order.
        Array.Sort(frameTimes, 0, frames);
        // Nearest rank: for p99 of 250 frames, 247.5 rounds up to 248, which is index 247 and
        // leaves two slower frames. Without frames it gives NaN, which meets no limit.
        double Percentile(double p) => frames == 0 ? double.NaN : frameTimes[Math.Min(frames - 1, (int)Math.Ceiling(p * frames) - 1)];

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"race with 5 riders and traffic at {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}{(host.Multisampling ? " with 4x multisampling" : " without multisampling")}{(host.AllocatorTuned ? ", heap tuned" : "")}, {(vr ? "viewer (two eyes)" : ViewName(view) + " view")}, {frames} frames in {elapsed:0.0} s after {warmup:0} s warm-up"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame time: p50 {Percentile(0.5):0.00} ms, p99 {Percentile(0.99):0.00} ms, max {(frames == 0 ? 0 : frameTimes[frames - 1]):0.00} ms; processor time {cpu / Math.Max(frames, 1):0.00} ms per frame over all threads (the software renderer's included)"));
        var meshes = host.World.Renderables.Meshes;
        var triangles = 0;
        foreach (var m in meshes)
        {
            // Three indices make a triangle; a renderable without a mesh adds none.
            triangles += (m.mesh?.triangles.Length ?? 0) / 3;
        }
        Console.WriteLine($"scene: {meshes.Count} meshes, {triangles} triangles, {host.World.Renderables.Cameras.Count} cameras drawing {drawn / Math.Max(frames, 1)} triangles a frame");
        stats.Report(Console.Out, frames);
        double PerFrame(long ticks) => frames == 0 ? 0.0 : ticks * 1000.0 / Stopwatch.Frequency / frames;
        // The rest is what remains of the average frame: 600 frames in 10 s are 16.67 ms each, so
        // 13 ms of cameras, canvases and showing leave 3.67 ms. It is floored at zero. The busy
        // figure prints as NaN where ThreadClock has no clock.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"main thread per frame: busy {main / Math.Max(frames, 1):0.00} ms of processor time; by the clock, cameras {PerFrame(cameraTicks):0.00} ms, screen canvases {PerFrame(canvasTicks):0.00} ms, showing the frame {PerFrame(presentTicks):0.00} ms, the rest (game, input, sound) {Math.Max(0.0, elapsed * 1000.0 / Math.Max(frames, 1) - PerFrame(cameraTicks + canvasTicks + presentTicks)):0.00} ms"));
        Console.WriteLine($"renderer: {Raylib_cs.Rlgl.GetVersion()}, load average {LoadAverage()} on {Environment.ProcessorCount} cores");
        types?.Report(Console.Out);
        var p99 = Percentile(0.99);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(fps >= targetFps ? "PASS" : "FAIL")}: {fps:0.0} frames per second, target {targetFps:0}"));
        var p99Met = targetP99 is not { } limit || p99 <= limit;
        if (targetP99 is not null)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(p99Met ? "PASS" : "FAIL")}: frame time p99 {p99:0.00} ms, target {targetP99:0} ms"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(bytes == 0 ? "PASS" : "FAIL")}: {perFrame:0.0} bytes allocated per frame on the main thread ({bytes} in all, in {allocating} of {frames} frames, at most {largest} in one; {allThreads} on all threads), target 0"));
        Console.WriteLine(
            $"{(noCollections ? "PASS" : "FAIL")}: {collections.Item1} gen-0, {collections.Item2} gen-1, {collections.Item3} gen-2 collections after the warm-up, target 0");
        return fps >= targetFps && p99Met && bytes == 0 && noCollections ? 0 : 1;
    }

    private static (int Gen0, int Gen1, int Gen2) Collections() => (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));

    /// <summary>
    /// Matches exact lower-case names and gives null for anything else, which is how the option
    /// refuses a value. A new view needs a case here and in ViewName, which otherwise prints it as
    /// follow.
    /// </summary>
    public static CameraController.View? ParseView(string name) => name switch
    {
        "follow" => CameraController.View.FOLLOW,
        "first-person" => CameraController.View.FIRST_PERSON,
        "side" => CameraController.View.SIDE,
        _ => null,
    };

    private static string ViewName(CameraController.View view) => view switch
    {
        CameraController.View.FIRST_PERSON => "first-person",
        CameraController.View.SIDE => "side",
        _ => "follow",
    };

    /// <summary>
    /// The first field of the Linux file is the one-minute average.
    /// </summary>
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
}
