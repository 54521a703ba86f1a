/*
 * Splits a load's rooms into adjoining ranges, starts a child process of this assembly with
 * --paced for each range, and steps the children together by lines of text on their redirected
 * streams. Run waits for the joined lines, writes the measure line to each child, sits out the
 * warm-up and the window while watching for exits, then merges the share lines into one result.
 * Callbacks in Generator set the state that Run polls. A null from Run means the load was given
 * up, and its finally block kills the children whichever way it ends.
 */
using System.Diagnostics;
using System.Globalization;

namespace PedalSprint.RoomLoad;

/// <summary>
/// A load too large for one process (its open files, its memory) spread over generator processes of this program,
/// each driving a share of the rooms: they join, are told to measure together, and hand back their figures, which
/// are merged as one load's. A generator that ends early ends the load; none outlives this one.
/// </summary>
public sealed class GeneratorFleet(LoadOptions options, int rooms)
{
    /// <summary>The line a generator prints once its clients have joined.</summary>
    public const string Joined = "joined";

    // fewer threads a generator fall behind their own clients' schedule (measured: 2 each at 4,000 rooms ran 17 ms late at p99)
    private const int MinWorkersEach = 4;

    /// <summary>
    /// Covers process start-up on top of the children's own join limit, since a child prints its
    /// joined line once JoinSeconds is over even if some clients are not held. It also bounds the
    /// wait for the shares after the window.
    /// </summary>
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(30);

    public LoadResult? Run(IReadOnlyList<(string Host, int Port)> nodes, ServerWatch server)
    {
        // Whole rooms only, and at least one: 5,000 clients at 5 a room is 1,000 rooms a
        // generator.
        var roomsEach = Math.Max(1, options.ClientsPerGenerator / options.PlayersPerRoom);
        // Rounded up, so 4,500 rooms at 1,000 each take 5 generators.
        var count = (rooms + roomsEach - 1) / roomsEach;
        // The asked-for threads are shared out, rounded up, then raised to the minimum: 8 over 5
        // generators is 2, so each gets 4.
        var workersEach = Math.Max(MinWorkersEach, (options.Workers + count - 1) / count);
        var generators = new List<Generator>();
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Cutting at rooms * i / count leaves no gap or overlap and keeps the ranges
                // within one room of each other: 10 rooms on 3 generators start at 0, 3 and 6 and
                // hold 3, 3 and 4.
                var first = rooms * i / count;
                generators.Add(new Generator(i, Start(nodes, first, rooms * (i + 1) / count - first, workersEach)));
            }
            Console.WriteLine($"{rooms} rooms of {options.PlayersPerRoom} on {count} generators of {workersEach} worker threads: " +
                $"processes {string.Join(' ', generators.Select(g => g.Process.Id))}");
            var joining = Stopwatch.StartNew();
            var joinLimit = TimeSpan.FromSeconds(LoadRun.JoinSeconds) + Grace;
            while (!generators.All(g => g.Joined.IsSet))
            {
                if (Ended(generators) || joining.Elapsed > joinLimit)
                {
                    return null;
                }
                Thread.Sleep(100);
            }
            Console.WriteLine($"  every generator joined in {joining.Elapsed.TotalSeconds:F1} s; warming up {options.WarmupSeconds} s");
            generators.ForEach(g => g.Process.StandardInput.WriteLine(Pacing.Measure));
            // The children time the same warm-up themselves from the measure line, so this wait
            // keeps the server's window roughly in step with theirs.
            if (!Watch(generators, TimeSpan.FromSeconds(options.WarmupSeconds)))
            {
                return null;
            }
            server.Begin();
            var window = Stopwatch.StartNew();
            if (!Watch(generators, TimeSpan.FromSeconds(options.Seconds)))
            {
                return null;
            }
            // The time that really passed, as the waits can overrun; the rates are divided by it.
            var seconds = window.Elapsed.TotalSeconds;
            // Read before the shares are awaited, so that wait does not count towards the server's
            // window.
            var serverFigures = server.End(seconds);
            var waiting = Stopwatch.StartNew();
            while (generators.Any(g => g.Share is null))
            {
                if (Ended(generators) || waiting.Elapsed > Grace)
                {
                    return null;
                }
                Thread.Sleep(100);
            }
            return LoadResult.From(rooms, options.PlayersPerRoom, GeneratorShare.Merge(generators.Select(g => g.Share!)), seconds, serverFigures);
        }
        finally
        {
            // A child sleeps for good once it has printed its share, so it has to be killed after
            // a good run too.
            generators.ForEach(g => ChildProcesses.Kill(g.Process));
        }
    }

    // waits, but not for a generator that has gone
    private static bool Watch(List<Generator> generators, TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            if (Ended(generators))
            {
                return false;
            }
            // The last sleep is cut to the time left, and the floor of 0 covers the limit passing
            // since the loop's check, as a negative sleep would throw or never end.
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Min(100, Math.Max(0, (time - clock.Elapsed).TotalMilliseconds))));
        }
        return true;
    }

    // a generator that is gone before its figures arrived (crashed, killed, out of memory) fails the whole load
    private static bool Ended(List<Generator> generators)
    {
        // A child whose share has arrived may exit without failing the load.
        if (generators.FirstOrDefault(g => g.Share is null && g.Process.HasExited) is not { } gone)
        {
            return false;
        }
        // Without a timeout this also waits for the redirected output to be read to its end, so
        // the child's last words are printed before the message below.
        gone.Process.WaitForExit();
        Console.Error.WriteLine($"generator {gone.Number} (process {gone.Process.Id}) ended with exit code {gone.Process.ExitCode} before its figures; the load is stopped");
        return true;
    }

    private System.Diagnostics.Process Start(IReadOnlyList<(string Host, int Port)> nodes, int firstRoom, int roomCount, int workers)
    {
        // Numbers are written with a point whatever the machine's culture, as the child parses
        // them that way.
        string N(double value) => value.ToString(CultureInfo.InvariantCulture);
        var args = new List<string>
        {
            typeof(GeneratorFleet).Assembly.Location, "--paced",
            "--rooms", N(roomCount), "--room-offset", N(options.RoomOffset + firstRoom), "--workers", N(workers),
            "--seconds", N(options.Seconds), "--warmup", N(options.WarmupSeconds),
            "--clients-per-generator", N(roomCount * options.PlayersPerRoom),
            "--nodes", string.Join(',', nodes.Select(n => $"{n.Host}:{N(n.Port)}")),
        };
        return ChildProcesses.Start(args, redirectInputOutput: true);
    }

    private sealed class Generator
    {
        public Generator(int number, System.Diagnostics.Process process)
        {
            Number = number;
            Process = process;
            // The handlers are attached before reading begins, so no early line is missed. They
            // run on other threads than Run.
            process.OutputDataReceived += (_, e) => Read(e.Data);
            process.ErrorDataReceived += (_, e) => Read(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public int Number { get; }

        public System.Diagnostics.Process Process { get; }

        public ManualResetEventSlim Joined { get; } = new();

        /// <summary>
        /// Written by a reader callback and polled by Run; volatile makes the finished share
        /// visible there.
        /// </summary>
        private volatile GeneratorShare? _share;

        public GeneratorShare? Share => _share;

        private void Read(string? line)
        {
            // Null marks the end of the stream.
            if (line is null)
            {
                return;
            }
            if (line == GeneratorFleet.Joined)
            {
                Joined.Set();
            }
            else if (GeneratorShare.Parse(line) is { } share)
            {
                _share = share;
            }
            else
            {
                Console.WriteLine($"  generator {Number}: {line.TrimStart()}");
            }
        }
    }
}
