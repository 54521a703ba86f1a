using PedalSprint.Api.Auth;
using PedalSprint.Api.Data;
using PedalSprint.App.Hosting;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Server;
using PedalSprint.Rooms.Tickets;

namespace PedalSprint.App;

/// <summary>
/// The game as the executable runs it: settings from the file and the environment, the start-up and main scenes,
/// and, when hosted, host messages to the game's receivers and the exit call back to the host.
/// Without --hosted it is the standalone build: keyboard speed, no music, the near test finish and a frame counter.
/// </summary>
public sealed class GameSetup : IGameSetup, IHostReceiverRegistry, IDisposable
{
    private readonly string _dataFolder;
    private EmbeddedApi? _api;
    private RoomServerHost? _rooms;
    private SharedServers? _shared;
    private bool _machineServers;
    private SensorSet _sensors;

    /// <param name="dataFolder">Where the in-process REST server keeps its data; null for the user's data folder.</param>
    public GameSetup(string? dataFolder = null) => _dataFolder = dataFolder ?? EmbeddedApi.DefaultFolder();

    public string MainScene => StartupScene.Name;

    public IHostReceiverRegistry Receivers => this;

    public void Register(World world, AppOptions options)
    {
        ConfigLoader.Load(options.SettingsPath, options.Settings);
        __Config.IS_STANDALONE_BUILD = !options.Hosted;
        RideRecorder.Folder = Path.Combine(_dataFolder, "rides");
        UseServers(options);
        if (options.Hosted)
        {
            HostApp.currentActivity = new StandardOutputActivity();
        }
        TrainerResistance.UseRememberedDifficulty();
        StartSensors(options);
        ISpeedSensor? sensor = options.SensorSimKmh is { } kmh ? new SimulatedSpeedSensor(kmh) : _sensors.Speed;
        StartupScene.Register(world.Scenes);
        Game.Scene.MainScene.Register(world.Scenes, sensor, _sensors.HeartRate, _sensors.Power);
    }

    public void Dispose()
    {
        _sensors.Power?.Dispose();
        _sensors.HeartRate?.Dispose();
        _sensors.Speed?.Dispose();
        _shared?.Remove(_dataFolder);
        _rooms?.Dispose();
        _api?.Dispose();
        if (_machineServers)
        {
            // the room server named here may be gone with this game; a later game in the process starts afresh
            RoomConnection.UseEmbedded();
        }
    }

    /// <summary>The sensors the command line names, else the settings, else the ones chosen last in the Sensors window.</summary>
    private void StartSensors(AppOptions options)
    {
        (string Setting, string? CommandLine, string Value)[] roles =
        [
            ("SENSOR", options.SensorSimKmh is not null ? SensorChoice.None : options.Sensor, __Config.SENSOR),
            ("HEART_RATE", options.HeartRate, __Config.HEART_RATE),
            ("POWER_METER", options.PowerMeter, __Config.POWER_METER),
        ];
        var chosen = new string[roles.Length];
        for (var role = 0; role < roles.Length; role++)
        {
            var (setting, commandLine, value) = roles[role];
            chosen[role] = commandLine ?? (value is { Length: > 0 } ? value : PlayerPrefs.GetString(SensorChoice.PreferenceOf((SensorRole)role), SensorChoice.None));
            if (!SensorChoice.IsValid(chosen[role], (SensorRole)role, out var why))
            {
                throw new ConfigException($"{setting}: {why}");
            }
        }
        _sensors = SensorChoice.StartAll(chosen[0], chosen[1], chosen[2]);
    }

    /// <summary>The named servers, another App's on this machine, or the REST server and the rooms inside this process.</summary>
    private void UseServers(AppOptions options)
    {
        if (options.Rooms is null && options.ApiUrl is null)
        {
            UseMachineServers();
            return;
        }
        if (options.Rooms is { } rooms)
        {
            RoomConnection.UseServers(rooms);
        }
        else
        {
            RoomConnection.UseEmbedded();
        }
        if (options.ApiUrl is { } url)
        {
            __Config.SERVER_API_PATH = url;
            return;
        }
        StartApi();
    }

    /// <summary>
    /// A second App on the machine uses the first one's servers, so two windows can race; the first serves its
    /// rooms over UDP on loopback and names both servers in the data folder.
    /// </summary>
    private void UseMachineServers()
    {
        Directory.CreateDirectory(_dataFolder);
        _machineServers = true;
        using var held = EmbeddedApi.HoldLock(Path.Combine(_dataFolder, "servers.lock"));
        if (SharedServers.FindLive(_dataFolder) is { } found)
        {
            Console.Error.WriteLine($"pedalsprint: using the servers of the App in process {found.OwnerPid}");
            __Config.SERVER_API_PATH = found.ApiUrl;
            RoomConnection.UseServer("127.0.0.1", found.RoomsPort);
            // the same data folder holds the same signing key, so these credentials are the running server's
            using var tokens = TokenService.Open(EmbeddedApi.DbPathIn(_dataFolder));
            UseCredentials(id => tokens.CreateBearer(id));
            return;
        }
        var secret = SharedServers.NewSecret();
        StartApi(secret);
        // the rooms take who a player is only from this REST server's tickets, as the embedded ones do
        _rooms = new RoomServerHost(new RoomHubOptions { Tickets = new RoomTicketVerifier(_api!.PublicKeyPem) });
        _rooms.Start("127.0.0.1", 0);
        RoomConnection.UseServer("127.0.0.1", _rooms.Port);
        _shared = SharedServers.OfThisProcess(new Uri(_api!.BaseUrl).Port, _rooms.Port, secret);
        _shared.Write(_dataFolder);
    }

    private void StartApi(byte[]? ownerSecret = null)
    {
        _api = EmbeddedApi.Start(_dataFolder, ownerSecret);
        __Config.SERVER_API_PATH = _api.BaseUrl;
        // Its own credentials: any others would name another server's users.
        UseCredentials(_api.BearerFor);
    }

    private static void UseCredentials(Func<int, string> bearerFor)
    {
        __Config.TOKEN_3 = bearerFor(3);
        __Config.TOKEN_11 = bearerFor(11);
        __Config.TOKEN_GUEST = bearerFor(DemoData.GuestId);
    }

    public HostDelivery Deliver(string receiver, string method, string argument) =>
        Game.Core.HostMessageDispatcher.instance.Deliver(receiver, method, argument);
}
