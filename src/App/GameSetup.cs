using PedalSprint.Api.Data;
using PedalSprint.App.Hosting;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;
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
    private BikeSensorLink? _sensor;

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
        ISpeedSensor? sensor = options.SensorSimKmh is { } kmh ? new SimulatedSpeedSensor(kmh) : StartSensor(options.Sensor);
        StartupScene.Register(world.Scenes);
        Game.Scene.MainScene.Register(world.Scenes, sensor);
    }

    public void Dispose()
    {
        _sensor?.Dispose();
        _api?.Dispose();
    }

    /// <summary>The sensor the command line names, else the setting, else the one chosen last in the Sensors window.</summary>
    private BikeSensorLink? StartSensor(string? fromCommandLine)
    {
        var choice = fromCommandLine ?? (__Config.SENSOR is { Length: > 0 } setting ? setting : PlayerPrefs.GetString(SensorChoice.PreferenceKey, SensorChoice.None));
        if (!SensorChoice.IsValid(choice, out var why))
        {
            throw new ConfigException($"SENSOR: {why}");
        }
        _sensor = SensorChoice.Start(choice);
        return _sensor;
    }

    /// <summary>The named servers, or the REST server and the rooms inside this process.</summary>
    private void UseServers(AppOptions options)
    {
        if (options.Rooms is { } rooms)
        {
            RoomConnection.UseServer(rooms.Host, rooms.Port);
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
        _api = EmbeddedApi.Start(_dataFolder);
        __Config.SERVER_API_PATH = _api.BaseUrl;
        if (options.Rooms is null)
        {
            // both in this process: the rooms trust only this server's word on who a player is
            RoomConnection.UseEmbedded(new RoomTicketVerifier(_api.PublicKeyPem));
        }
        // Its own credentials: any others would name another server's users.
        __Config.TOKEN_3 = _api.BearerFor(3);
        __Config.TOKEN_11 = _api.BearerFor(11);
        __Config.TOKEN_GUEST = _api.BearerFor(DemoData.GuestId);
    }

    public HostDelivery Deliver(string receiver, string method, string argument) =>
        Game.Core.HostMessageDispatcher.instance.Deliver(receiver, method, argument);
}
