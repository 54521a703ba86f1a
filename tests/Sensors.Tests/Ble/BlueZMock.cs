using System.Diagnostics;

namespace PedalSprint.Sensors.Tests.Ble;

/// <summary>BlueZ served by python-dbusmock on a private bus: an adapter and the devices named (ADDRESS=ftms|csc|power).</summary>
public sealed class BlueZMock : IDisposable
{
    private readonly Process _process;

    public BlueZMock(params string[] devices)
    {
        var start = new ProcessStartInfo("/usr/bin/python3", [Path.Combine(AppContext.BaseDirectory, "Ble", "bluez_mock.py"), .. devices])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _process = Process.Start(start) ?? throw new InvalidOperationException("python3 did not start");
        // Error output is read and discarded, since a full pipe would block the script.
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        Address = ReadLine();
        Assert.Equal("ready", ReadLine());
    }

    /// <summary>The private bus's address, for the sensor to connect to.</summary>
    public string Address { get; }

    /// <summary>
    /// In CI the answer is null even without the package, so the tests run and fail there instead
    /// of being skipped unnoticed.
    /// </summary>
    public static string? SkipReason => File.Exists("/usr/lib/python3/dist-packages/dbusmock/__init__.py") || Ci ? null : "python3-dbusmock is not installed";

    public void Notify(string address, string hex) => Send($"notify {address} {hex}");

    public void Disconnect(string address) => Send($"disconnect {address}");

    /// <summary>Every write to a trainer's control point so far, in hex.</summary>
    public IReadOnlyList<string> Writes(string address)
    {
        _process.StandardInput.WriteLine($"writes {address}");
        var line = ReadLine();
        Assert.Equal("ok", ReadLine());
        return line.Length == 0 ? [] : line.Split(',');
    }

    /// <summary>The trainer answers requests with op code <paramref name="op"/> with <paramref name="code"/> from now on; 0 for no answer.</summary>
    public void Reply(string address, byte op, byte code) => Send($"reply {address} {op:x2} {code}");

    public void Status(string address, string hex) => Send($"status {address} {hex}");

    public void Dispose()
    {
        try
        {
            _process.StandardInput.WriteLine("quit");
            // The script gets three seconds to quit by itself, after which it is killed together
            // with its child processes.
            if (!_process.WaitForExit(3000))
            {
                _process.Kill(true);
            }
        }
        catch (IOException)
        {
            _process.Kill(true);
        }
        _process.Dispose();
    }

    /// <summary>
    /// An unset or empty variable, "false" and "0" mean no CI; other values, such as "true" or "1",
    /// mean CI.
    /// </summary>
    private static bool Ci => Environment.GetEnvironmentVariable("CI") is { Length: > 0 } ci && ci != "false" && ci != "0";

    private void Send(string command)
    {
        _process.StandardInput.WriteLine(command);
        Assert.Equal("ok", ReadLine());
    }

    /// <summary>
    /// The wait is limited to 20 seconds so that a silent script fails the test instead of hanging
    /// it; a null line means that the script closed its output.
    /// </summary>
    private string ReadLine()
    {
        var line = _process.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(TimeSpan.FromSeconds(20)), "the BlueZ mock should answer");
        return line.Result ?? throw new InvalidOperationException("the BlueZ mock ended");
    }
}
