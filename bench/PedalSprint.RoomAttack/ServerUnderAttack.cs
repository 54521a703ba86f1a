using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using PedalSprint.RoomLoad;

namespace PedalSprint.RoomAttack;

/// <summary>The room server as its own process on a free loopback port, with its log lines counted.</summary>
public sealed class ServerUnderAttack : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _log = [];

    /// <summary>Starts the server with <paramref name="arguments"/> and waits for a log line with <paramref name="ready"/>.</summary>
    public ServerUnderAttack(string dll, string[]? arguments = null, string ready = "listening")
    {
        Port = FreeUdpPort();
        var start = new ProcessStartInfo("dotnet", [dll, "--port", Port.ToString(CultureInfo.InvariantCulture), .. arguments ?? []]) { RedirectStandardError = true };
        _process = Process.Start(start) ?? throw new InvalidOperationException("the room server did not start");
        using var listening = new ManualResetEventSlim();
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }
            lock (_log)
            {
                _log.Add(line);
            }
            if (Environment.GetEnvironmentVariable("ROOM_ATTACK_ECHO") == "1")
            {
                Console.Error.WriteLine("server: " + line);
            }
            if (line.Contains(ready, StringComparison.Ordinal))
            {
                listening.Set();
            }
        };
        _process.BeginErrorReadLine();
        if (!listening.Wait(TimeSpan.FromSeconds(20)))
        {
            _process.Kill();
            throw new InvalidOperationException("the room server did not come up");
        }
    }

    public int Port { get; }

    public static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    public bool Crashed => _process.HasExited;

    /// <summary>
    /// NaN after an exit, so a dead server is not mistaken for one that uses no memory.
    /// </summary>
    public double ResidentMegabytes => Crashed ? double.NaN : ProcessStats.ResidentMegabytes(_process.Id);

    public int LogLines
    {
        get
        {
            lock (_log)
            {
                return _log.Count;
            }
        }
    }

    public int LogLinesContaining(string text)
    {
        lock (_log)
        {
            return _log.Count(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            // Kill returns before the process is necessarily gone, hence the wait.
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}
