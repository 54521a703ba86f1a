using System.Diagnostics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Raylib;

namespace PedalSprint.App.Hosting;

/// <summary>
/// Runs the game: builds the main scene, wires host messages, then steps frames in a window (real frame time)
/// or headless (a fixed 1/60 s step paced in real time) until the frame count or a quit. The window's close button
/// ends the game the way its exit window does.
/// </summary>
public static class AppRunner
{
    private const float HeadlessStep = 1f / 60f;

    /// <summary>Runs the game to its end; returns the exit status (a stopping signal's, or 0).</summary>
    public static int Run(AppOptions options, IGameSetup setup) => options.Headless ? RunHeadless(options, setup) : RunWindow(options, setup);

    private static int RunWindow(AppOptions options, IGameSetup setup)
    {
        using var host = new RaylibHost();
        using var signals = new TerminationSignals(host.World);
        Start(host.World, options, setup);
        host.ScreenshotPath = options.ScreenshotPath;
        host.BeforeFrame += frame => Click(host.Input, options, frame);
        var closing = false;
        host.CloseButton = () =>
        {
            // the way out is already under way, and a hosted game hands back only once
            if (closing)
            {
                return;
            }
            closing = true;
            Log.Info("window closed: ending the game");
            host.World.MainThread.Post(GameExit.Begin);
        };
        var running = true;
        while (running)
        {
            running = host.RunFrame(lastFrame: host.World.Clock.frameCount + 1 == options.Frames);
        }
        return signals.ExitCode ?? 0;
    }

    private static int RunHeadless(AppOptions options, IGameSetup setup)
    {
        var host = new HeadlessHost(rethrowExceptions: false);
        using var signals = new TerminationSignals(host.World);
        Start(host.World, options, setup);
        var clock = Stopwatch.StartNew();
        using var pacer = new ManualResetEventSlim(false);
        while (!host.World.QuitRequested && (options.Frames is not { } limit || host.World.Clock.frameCount < limit))
        {
            Click(host.Input, options, host.World.Clock.frameCount + 1);
            host.Step(HeadlessStep);
            var due = TimeSpan.FromSeconds(host.World.Clock.frameCount * (double)HeadlessStep) - clock.Elapsed;
            if (due > TimeSpan.Zero)
            {
                pacer.Wait(due);
            }
        }
        return signals.ExitCode ?? 0;
    }

    /// <summary>Registers the game's scenes, builds the first one and, when hosted, starts taking host messages.</summary>
    public static void Start(World world, AppOptions options, IGameSetup setup)
    {
        setup.Register(world, options);
        world.Scenes.LoadNow(setup.MainScene);
        if (!options.Hosted)
        {
            return;
        }
        var dispatcher = new HostMessageDispatcher(setup.Receivers);
        var reader = new HostMessageReader(Console.OpenStandardInput(), StandardInput.HasWaitingInput, line => world.MainThread.Post(() => dispatcher.Dispatch(line)));
        reader.ReadWaiting();
        reader.Start();
    }

    private static void Click(InputState input, AppOptions options, int frame)
    {
        // Indexed: a foreach over the interface would allocate an enumerator every frame.
        var clicks = options.Clicks;
        for (var i = 0; i < clicks.Count; i++)
        {
            if (clicks[i].Frame == frame)
            {
                input.Click(clicks[i].Position);
            }
        }
    }
}
