using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Server;
using PedalSprint.RoomServer;

var arguments = ServerArguments.Parse(args, out var error);
if (arguments is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(ServerArguments.Usage);
    return 2;
}

var log = new object();
void Log(string line)
{
    lock (log)
    {
        Console.Error.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {line}");
    }
}

using var stopped = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stopped.Set();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stopped.Set();

using var host = new RoomServerHost(new RoomHubOptions { GameVersion = arguments.GameVersion, SeatGraceSeconds = arguments.SeatGraceSeconds, Log = Log }, listeners: arguments.Listeners);
try
{
    host.Start(arguments.Bind, arguments.Port);
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException)
{
    Log(e.Message);
    return 1;
}
stopped.Wait();
Log("room server stopping");
return 0;
