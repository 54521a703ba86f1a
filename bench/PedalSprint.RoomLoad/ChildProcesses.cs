using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PedalSprint.RoomLoad;

/// <summary>
/// The processes a load starts (its server, its generators), ended with it however it ends: the kernel kills each
/// when this process dies (setpriv's parent-death signal, asked from the main thread, which lives as long as the
/// process), and Ctrl+C, SIGTERM or a hang-up kill them here before the process goes.
/// </summary>
public static class ChildProcesses
{
    private const string SetPriv = "/usr/bin/setpriv";

    private static readonly ConcurrentDictionary<int, Process> Running = new();
    private static readonly PosixSignalRegistration[] Signals =
        [.. new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP }.Select(s => PosixSignalRegistration.Create(s, _ => KillAll()))];

    /// <summary>Starts <c>dotnet</c> with these arguments and its standard error (and, if asked, input and output) redirected.</summary>
    public static Process Start(IEnumerable<string> dotnetArgs, bool redirectInputOutput = false)
    {
        GC.KeepAlive(Signals);
        var start = File.Exists(SetPriv)
            ? new ProcessStartInfo(SetPriv, ["--pdeathsig", "KILL", "dotnet", .. dotnetArgs])
            : new ProcessStartInfo("dotnet", dotnetArgs);
        start.RedirectStandardError = true;
        start.RedirectStandardInput = redirectInputOutput;
        start.RedirectStandardOutput = redirectInputOutput;
        var process = Process.Start(start)!;
        Running[process.Id] = process;
        return process;
    }

    /// <summary>Kills one started process, waits for it and forgets it.</summary>
    public static void Kill(Process process)
    {
        Running.TryRemove(process.Id, out _);
        try
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // it had already ended
        }
        process.Dispose();
    }

    private static void KillAll()
    {
        foreach (var process in Running.Values)
        {
            try
            {
                process.Kill();
            }
            catch (InvalidOperationException)
            {
            }
        }
    }
}
