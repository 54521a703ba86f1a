using System.Runtime.InteropServices;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;

namespace PedalSprint.App.Hosting;

/// <summary>
/// Ctrl+C and SIGTERM end the game the way its exit window does: the server hears the player left, a hosted
/// game hands back with "CloseGame", the embedded servers stop, and the process ends with 128 + the signal's
/// number. A game that has not ended a few seconds later, or a second signal, ends the process at once.
/// </summary>
public sealed class TerminationSignals : IDisposable
{
    /// <summary>Longest wait, in seconds, for the game to end by itself after a signal.</summary>
    public const float GraceSeconds = 6f;

    private readonly World _world;
    private readonly PosixSignalRegistration[] _registrations;
    private Timer? _deadline;
    // set by the signal thread, read by the main one
    private volatile int _signal;

    public TerminationSignals(World world)
    {
        _world = world;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>The exit status the process should end with, once a signal came: 130 for SIGINT, 143 for SIGTERM.</summary>
    public int? ExitCode => _signal == 0 ? null : 128 + _signal;

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
        _deadline?.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        // the runtime would end the process at once, before anything is reported or closed
        context.Cancel = true;
        var number = context.Signal == PosixSignal.SIGINT ? 2 : 15;
        if (Interlocked.CompareExchange(ref _signal, number, 0) != 0)
        {
            Environment.Exit(ExitCode!.Value);
        }
        Log.Info($"signal {number}: ending the game");
        _deadline = new Timer(_ => Environment.Exit(ExitCode!.Value), null, TimeSpan.FromSeconds(GraceSeconds), Timeout.InfiniteTimeSpan);
        _world.MainThread.Post(GameExit.Begin);
    }
}
