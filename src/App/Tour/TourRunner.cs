using System.Diagnostics;
using System.Net;
using PedalSprint.App.Hosting;
using PedalSprint.Engine.Raylib;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.UI;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.App.Tour;

/// <summary>
/// Plays the tour in a window at a fixed frame time, as fast as the machine draws, saving each picture as
/// "NN-name.png" in the tour's folder (a race picture with its "NN-name.json" beside it). Throws a <see cref="TourException"/> when the game gets stuck.
/// </summary>
public static class TourRunner
{
    /// <summary>The game's clock moves this much each frame, however long drawing takes.</summary>
    public const float FrameTime = 1f / 30f;

    /// <summary>The simulated sensor's speed: the standalone build's top speed, for a short race.</summary>
    public const float RideKmh = 20f;

    // After the exit the game has this long to end.
    private const int QuitFrames = 120;

    public static void Run(AppOptions options, IGameSetup setup)
    {
        var folder = options.TourFolder ?? throw new ArgumentException("no tour folder", nameof(options));
        Directory.CreateDirectory(folder);
        using var host = new RaylibHost(new RaylibHostOptions { TargetFps = 0, Antialiasing = false, Resizable = false, Audio = false });
        host.FixedFrameTime = FrameTime;
        AppRunner.Start(host.World, options with { SensorSimKmh = options.SensorSimKmh ?? RideKmh }, setup);
        // the tour's rides are its own: they stay out of the rider's log, and My rides shows only them
        RideRecorder.Folder = Path.Combine(folder, "rides");
        SensorsWindowCtrl.finder = new TourSensors();
        // the game reaches its room server through a relay the tour can cut; it connects only after loading
        using var roomLink = RoomConnection.ChosenServer is { } rooms ? new UdpRelay(Resolve(rooms)) : null;
        if (roomLink is not null)
        {
            RoomConnection.UseServer("127.0.0.1", roomLink.Port);
        }

        var count = 0;
        string PathFor(string name) => Path.Combine(folder, $"{++count:00}-{name}.png");
        using var feed = new FeedPicture(() => PathFor("feed-picture"));
        using var friend = FriendProcess.Start(options);
        using var steps = new TourScript(new TourDriver(host.Input), feed, friend, roomLink).Steps().GetEnumerator();
        var step = steps.MoveNext() ? steps.Current : null;
        var waited = 0f;
        // A step gives up only when both clocks agree: a slow machine draws few frames, and a fast one may
        // draw many before a server on a busy machine answers.
        var wall = Stopwatch.StartNew();
        string? shotPath = null;
        var shotSaved = false;

        host.BeforeFrame += _ =>
        {
            if (step is null)
            {
                return;
            }
            bool ready;
            if (step.ShotName is { } name)
            {
                ready = shotSaved;
                shotPath ??= PathFor(name);
            }
            else
            {
                ready = step.Ready(waited);
            }
            if (!ready)
            {
                waited += FrameTime;
                if (waited > step.Timeout && wall.Elapsed.TotalSeconds > step.Timeout)
                {
                    throw new TourException($"tour: gave up waiting for {step.What} after {step.Timeout:0} s");
                }
                return;
            }
            shotPath = null;
            shotSaved = false;
            waited = 0f;
            wall.Restart();
            step = steps.MoveNext() ? steps.Current : null;
        };
        host.FrameDrawn += () =>
        {
            if (shotPath is not null && !shotSaved)
            {
                host.SaveScreenshot(shotPath);
                if (step is { ShowsWorld: true })
                {
                    WorldSidecar.Write(Path.ChangeExtension(shotPath, ".json"), host.World.Screen.width, host.World.Screen.height);
                }
                shotSaved = true;
                Console.Error.WriteLine("tour: " + Path.GetFileName(shotPath));
            }
        };

        var framesAfterEnd = 0;
        while (host.RunFrame())
        {
            if (step is null && ++framesAfterEnd > QuitFrames)
            {
                throw new TourException("tour: the game did not end after its exit was chosen");
            }
        }
        if (step is not null)
        {
            throw new TourException($"tour: the game ended while waiting for {step.What}");
        }
    }

    private static IPEndPoint Resolve((string Host, int Port) server) =>
        new(IPAddress.TryParse(server.Host, out var address) ? address
            : Dns.GetHostAddresses(server.Host).First(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork), server.Port);
}
