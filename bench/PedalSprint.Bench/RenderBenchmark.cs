using System.Diagnostics;
using System.Globalization;
using PedalSprint.Engine.Raylib;

namespace PedalSprint.Bench;

/// <summary>
/// The race drawn in a real window at 1280×720, unthrottled, as the game draws it: frames per second and bytes
/// allocated on the main thread per frame over a steady window after a warm-up, against 60 fps and zero bytes.
/// </summary>
internal static class RenderBenchmark
{
    public const string Usage = "usage: PedalSprint.Bench render [--warmup S] [--seconds S] [--target-fps N] [--screenshot FILE] [--alloc-types] [--no-msaa]";

    public static int Run(string[] args)
    {
        var warmup = 3.0;
        var seconds = 10.0;
        var targetFps = 60.0;
        string? screenshot = null;
        var allocTypes = false;
        var antialiasing = true;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--warmup" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out warmup):
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out seconds):
                case "--target-fps" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out targetFps):
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                case "--alloc-types":
                    allocTypes = true;
                    break;
                case "--no-msaa":
                    antialiasing = false;
                    break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option {args[i]}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        using var host = new RaylibHost(new RaylibHostOptions { TargetFps = 0, Resizable = false, Audio = false, Antialiasing = antialiasing });
        using var race = new BenchRace(host.World);

        var warming = Stopwatch.StartNew();
        while (warming.Elapsed.TotalSeconds < warmup)
        {
            host.RunFrame();
        }

        using var types = allocTypes ? new AllocationSampler() : null;
        var frameTimes = new double[1 << 20];
        var frames = 0;
        var gcBefore = GC.CollectionCount(0);
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var window = Stopwatch.StartNew();
        var last = 0L;
        var allocating = 0;
        var drawn = 0L;
        var largest = 0L;
        var frameStart = bytesBefore;
        while (window.Elapsed.TotalSeconds < seconds && frames < frameTimes.Length)
        {
            host.RunFrame();
            drawn += host.Renderer.DrawnTriangles;
            var now = window.ElapsedTicks;
            frameTimes[frames++] = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            var frameEnd = GC.GetAllocatedBytesForCurrentThread();
            if (frameEnd != frameStart)
            {
                allocating++;
                largest = Math.Max(largest, frameEnd - frameStart);
            }
            frameStart = frameEnd;
        }
        var elapsed = window.Elapsed.TotalSeconds;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var collections = GC.CollectionCount(0) - gcBefore;

        if (screenshot is not null)
        {
            host.ScreenshotPath = screenshot;
            host.RunFrame(lastFrame: true);
        }

        var fps = frames / elapsed;
        var perFrame = frames == 0 ? 0.0 : (double)bytes / frames;
        Array.Sort(frameTimes, 0, frames);
        double Percentile(double p) => frames == 0 ? double.NaN : frameTimes[Math.Min(frames - 1, (int)Math.Ceiling(p * frames) - 1)];

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"race with 5 riders and traffic at {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}{(host.Multisampling ? " with 4x multisampling" : " without multisampling")}, {frames} frames in {elapsed:0.0} s after {warmup:0} s warm-up"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame time: p50 {Percentile(0.5):0.00} ms, p99 {Percentile(0.99):0.00} ms, max {(frames == 0 ? 0 : frameTimes[frames - 1]):0.00} ms; processor time {cpu / Math.Max(frames, 1):0.00} ms per frame over all threads (the software renderer's included)"));
        var meshes = host.World.Renderables.Meshes;
        var triangles = 0;
        foreach (var m in meshes)
        {
            triangles += (m.mesh?.triangles.Length ?? 0) / 3;
        }
        Console.WriteLine($"scene: {meshes.Count} meshes, {triangles} triangles, {host.World.Renderables.Cameras.Count} cameras drawing {drawn / Math.Max(frames, 1)} triangles a frame");
        Console.WriteLine($"renderer: {Raylib_cs.Rlgl.GetVersion()}, load average {LoadAverage()} on {Environment.ProcessorCount} cores");
        types?.Report(Console.Out);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(fps >= targetFps ? "PASS" : "FAIL")}: {fps:0.0} frames per second, target {targetFps:0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(bytes == 0 ? "PASS" : "FAIL")}: {perFrame:0.0} bytes allocated per frame ({bytes} in all, in {allocating} of {frames} frames, at most {largest} in one; {collections} gen-0 collections), target 0"));
        return fps >= targetFps && bytes == 0 ? 0 : 1;
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
}
