using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace PedalSprint.Rooms.Tests.Server;

/// <summary>The room server started as its own process from the build output, on a free loopback port.</summary>
public sealed class RoomServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _log = [];

    public RoomServerProcess(params string[] arguments)
        : this(FreeUdpPort(), arguments)
    {
    }

    /// <summary>A server on a chosen port, as when one is restarted where its clients expect it.</summary>
    public RoomServerProcess(int port, params string[] arguments)
        : this([], port, arguments)
    {
    }

    /// <summary>A server started through <paramref name="launcher"/> (e.g. ip netns exec NAME), on a chosen port.</summary>
    public RoomServerProcess(string[] launcher, int port, params string[] arguments)
    {
        Port = port;
        var dll = Path.Combine(AppContext.BaseDirectory, "PedalSprint.RoomServer.dll");
        string[] command = [.. launcher, "dotnet", dll, "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), .. arguments];
        var start = new ProcessStartInfo(command[0], command[1..])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        _process = Process.Start(start) ?? throw new InvalidOperationException("the room server did not start");
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (_log)
                {
                    _log.Add(e.Data);
                }
            }
        };
        _process.BeginErrorReadLine();
        var waited = Stopwatch.StartNew();
        while (!Log().Any(l => l.Contains("listening", StringComparison.Ordinal)))
        {
            if (waited.Elapsed.TotalSeconds > 15 || _process.HasExited)
            {
                throw new InvalidOperationException($"the room server did not come up: {string.Join('\n', Log())}");
            }
            Thread.Sleep(20);
        }
    }

    public int Port { get; }

    public bool HasExited => _process.HasExited;

    public List<string> Log()
    {
        lock (_log)
        {
            return [.. _log];
        }
    }

    /// <summary>True once a log line matches, waiting a little for the server's output to be read.</summary>
    public bool Logged(Func<string, bool> match)
    {
        var waited = Stopwatch.StartNew();
        while (!Log().Any(match))
        {
            if (waited.Elapsed.TotalSeconds > 3)
            {
                return false;
            }
            Thread.Sleep(20);
        }
        return true;
    }

    /// <summary>Asks the server to stop (SIGTERM) and waits for it to go, as an operator's stop does.</summary>
    public void Stop()
    {
        Assert.Equal(0, kill(_process.Id, 15));
        Assert.True(_process.WaitForExit(15_000), "the room server should stop within 15 s of SIGTERM");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
