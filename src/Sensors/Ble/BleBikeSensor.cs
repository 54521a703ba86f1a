using System.Threading.Channels;
using Tmds.DBus.Protocol;

namespace PedalSprint.Sensors.Ble;

/// <summary>
/// A Bluetooth sensor through BlueZ: a fitness machine (Indoor Bike Data), a speed-and-cadence sensor (CSC
/// Measurement), a power meter (Cycling Power Measurement) or a heart-rate strap (Heart Rate Measurement). With no
/// address it takes the first device that offers one of the kinds it is after, a fitness machine first. It connects,
/// subscribes to the notifications of each measurement it wants there (a crank with both speed-and-cadence and power
/// gives both) and, when the device drops, connects again. A trainer with a control point has its resistance set
/// through <see cref="Trainer"/>: the game takes control when it first asks for a resistance and gives it back at the
/// end; a trainer that refuses, stops answering or takes control back is ridden on as a plain sensor.
/// </summary>
public sealed class BleBikeSensor : BikeSensor
{
    private static readonly TimeSpan s_resolveTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan s_poll = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan s_answerTimeout = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan s_releaseWait = TimeSpan.FromSeconds(2);
    private const byte ControlPermissionLost = 0xFF;

    /// <summary>The kinds that give a bike's speed, cadence or power.</summary>
    public static readonly IReadOnlySet<SensorKind> BikeKinds = new HashSet<SensorKind> { SensorKind.FitnessMachine, SensorKind.SpeedAndCadence, SensorKind.PowerMeter };

    /// <summary>A power meter alone, beside a speed sensor that has none.</summary>
    public static readonly IReadOnlySet<SensorKind> PowerKinds = new HashSet<SensorKind> { SensorKind.PowerMeter };

    /// <summary>A heart-rate strap alone.</summary>
    public static readonly IReadOnlySet<SensorKind> HeartRateKinds = new HashSet<SensorKind> { SensorKind.HeartRate };

    private readonly string? _bus;
    private readonly string? _wantedAddress;
    private readonly float _wheelCircumferenceMm;
    private readonly IReadOnlySet<SensorKind> _wanted;
    private string? _address;
    private SensorKind? _kind;
    private bool _controlEnded;

    /// <param name="bus">The D-Bus address of BlueZ's bus; null for the system bus.</param>
    /// <param name="address">The device's address (AA:BB:CC:DD:EE:FF); null for the first sensor found.</param>
    /// <param name="wanted">The kinds to read (<see cref="BikeKinds"/> unless told); a device offers at least one.</param>
    public BleBikeSensor(string? bus, string? address, float wheelCircumferenceMm, Action<string> log, IReadOnlySet<SensorKind>? wanted = null) : base(log)
    {
        _bus = bus;
        _wanted = wanted ?? BikeKinds;
        _wantedAddress = address?.ToUpperInvariant();
        _wheelCircumferenceMm = wheelCircumferenceMm;
    }

    /// <summary>The trainer's resistance, where the device is a trainer that takes control.</summary>
    public override TrainerControl Trainer { get; } = new();

    /// <summary>Searches for <paramref name="duration"/> and lists every device that offers a bike sensor's or a heart-rate strap's service.</summary>
    public static async Task<IReadOnlyList<FoundSensor>> ScanAsync(string? bus, TimeSpan duration)
    {
        using var bluez = await BlueZ.ConnectAsync(bus).ConfigureAwait(false);
        var adapters = (await bluez.GetManagedObjectsAsync().ConfigureAwait(false)).Where(o => o.Value.ContainsKey(BlueZ.AdapterInterface)).Select(o => o.Key).ToList();
        foreach (var adapter in adapters)
        {
            await bluez.StartDiscoveryAsync(adapter).ConfigureAwait(false);
        }
        await Task.Delay(duration).ConfigureAwait(false);
        var objects = await bluez.GetManagedObjectsAsync().ConfigureAwait(false);
        foreach (var adapter in adapters)
        {
            await bluez.CallAsync(adapter, BlueZ.AdapterInterface, "StopDiscovery").ConfigureAwait(false);
        }
        return Devices(objects).Select(d => new FoundSensor("ble:" + d.Address, d.Name, d.Kinds.Min(), d.Signal)).ToList();
    }

    /// <summary>
    /// Kind and address are set together once a device is found, so the first case needs a match;
    /// until then only the wanted address, if there is one, can be shown.
    /// </summary>
    protected override string DescribeCore() => (_kind, _address ?? _wantedAddress) switch
    {
        ({ } kind, { } address) => $"{kind.Name()} {address}",
        (null, { } address) => $"Bluetooth {address}",
        _ => "Bluetooth (first found)",
    };

    protected override async Task ConnectAndReadAsync(CancellationToken stop)
    {
        using var bluez = await BlueZ.ConnectAsync(_bus).ConfigureAwait(false);
        var device = await FindDeviceAsync(bluez, stop).ConfigureAwait(false);
        var kinds = Readable(device);
        _address = device.Address;
        _kind = kinds[0];
        if (!device.Connected)
        {
            try
            {
                await bluez.CallAsync(device.Path, BlueZ.DeviceInterface, "Connect").ConfigureAwait(false);
            }
            catch (DBusErrorReplyException e) when (e.ErrorName == "org.bluez.Error.AlreadyConnected")
            {
                // connected by someone else in the meantime: just as good
            }
        }
        var measurements = await FindMeasurementsAsync(bluez, device, kinds, stop).ConfigureAwait(false);
        var objects = await bluez.GetManagedObjectsAsync().ConfigureAwait(false);
        var controlPoint = kinds[0] == SensorKind.FitnessMachine ? CharacteristicOf(objects, device, GattUuids.FitnessMachineControlPoint) : null;
        var status = controlPoint is null ? null : CharacteristicOf(objects, device, GattUuids.FitnessMachineStatus);

        var lost = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var deviceWatch = await bluez.WatchPropertiesAsync(device.Path, BlueZ.DeviceInterface, changed =>
        {
            if (changed.TryGetValue("Connected", out var connected) && !connected.GetBool())
            {
                lost.TrySetResult();
            }
        }).ConfigureAwait(false);
        var watches = new List<IDisposable>();
        using var controlStop = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var control = Task.CompletedTask;
        try
        {
            foreach (var (kind, characteristic) in measurements)
            {
                var decoder = NewDecoder(kind);
                watches.Add(await bluez.WatchPropertiesAsync(characteristic, BlueZ.CharacteristicInterface, changed =>
                {
                    if (changed.TryGetValue("Value", out var value))
                    {
                        Report(decoder.Decode(value.GetArray<byte>(), DateTime.UtcNow));
                    }
                }).ConfigureAwait(false));
                await bluez.CallAsync(characteristic, BlueZ.CharacteristicInterface, "StartNotify").ConfigureAwait(false);
            }
            if (controlPoint is not null)
            {
                var answers = Channel.CreateBounded<(byte Op, byte Result)>(new BoundedChannelOptions(16) { FullMode = BoundedChannelFullMode.DropOldest });
                watches.Add(await WatchValueAsync(bluez, controlPoint, value =>
                {
                    if (FtmsControlPoint.Answer(value) is { } answer)
                    {
                        answers.Writer.TryWrite(answer);
                    }
                }).ConfigureAwait(false));
                if (status is not null)
                {
                    watches.Add(await WatchValueAsync(bluez, status, value =>
                    {
                        if (value.Length > 0 && value[0] == ControlPermissionLost)
                        {
                            Refuse("took control back");
                        }
                    }).ConfigureAwait(false));
                }
                control = ControlAsync(bluez, controlPoint, answers.Reader, controlStop.Token);
            }
            SetConnected(true);

            await using var cancel = stop.Register(() => lost.TrySetCanceled(stop));
            await Task.WhenAny(lost.Task, bluez.DisconnectedAsync()).ConfigureAwait(false);
            stop.ThrowIfCancellationRequested();
        }
        finally
        {
            await controlStop.CancelAsync().ConfigureAwait(false);
            try
            {
                await control.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // the connection ended while a request was out
            }
            foreach (var watch in watches)
            {
                watch.Dispose();
            }
        }
    }

    // the game is going: hand the trainer back before the connection closes
    protected override void BeforeStop() => Trainer.ReleaseAndWait(s_releaseWait);

    private async Task ControlAsync(BlueZ bluez, string point, ChannelReader<(byte Op, byte Result)> answers, CancellationToken stop)
    {
        try
        {
            await FollowAsync(bluez, point, answers, stop).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException e)
        {
            Refuse($"the control point failed ({e.ErrorName})");
        }
    }

    // Follows what the game wants of the trainer, one request at a time, each answered by an indication.
    private async Task FollowAsync(BlueZ bluez, string point, ChannelReader<(byte Op, byte Result)> answers, CancellationToken stop)
    {
        await bluez.CallAsync(point, BlueZ.CharacteristicInterface, "StartNotify").ConfigureAwait(false);
        // compared as written: a figure that moves within the protocol's resolution costs no request
        byte[]? sent = null;
        var inControl = false;
        while (!stop.IsCancellationRequested && !_controlEnded)
        {
            var (simulation, power, release) = Trainer.Wanted;
            if (release && inControl)
            {
                // a trainer that misses these keeps its last resistance until it is turned off: nothing to do then
                await RequestAsync(bluez, point, answers, FtmsControlPoint.Stop, stop).ConfigureAwait(false);
                await RequestAsync(bluez, point, answers, [FtmsControlPoint.Reset], stop).ConfigureAwait(false);
                (inControl, sent) = (false, null);
                Trainer.SetState(TrainerControlState.Released);
                Log($"trainer {Description}: control given back");
            }
            else if (simulation is not null || power is not null)
            {
                if (!inControl)
                {
                    var taken = await RequestAsync(bluez, point, answers, [FtmsControlPoint.RequestControl], stop).ConfigureAwait(false);
                    var started = taken == FtmsControlPoint.Success ? await RequestAsync(bluez, point, answers, [FtmsControlPoint.StartOrResume], stop).ConfigureAwait(false) : null;
                    if (started != FtmsControlPoint.Success)
                    {
                        Refuse((taken == FtmsControlPoint.Success ? started : taken) switch
                        {
                            null => "no answer to the control point",
                            FtmsControlPoint.ControlNotPermitted => "control not permitted",
                            var code => $"control refused (code {code})",
                        });
                        return;
                    }
                    inControl = true;
                    Trainer.SetState(TrainerControlState.InControl);
                    Log($"trainer {Description}: in control of its resistance");
                }
                var request = power is { } watts ? FtmsControlPoint.TargetPower(watts) : FtmsControlPoint.Simulation(simulation!.Value);
                if (sent is null || !request.AsSpan().SequenceEqual(sent))
                {
                    if (await RequestAsync(bluez, point, answers, request, stop).ConfigureAwait(false) is null)
                    {
                        Refuse("no answer to the control point");
                        return;
                    }
                    sent = request;
                }
            }
            await Trainer.WaitForChangeAsync(TimeSpan.FromSeconds(1), stop).ConfigureAwait(false);
        }
    }

    // The result the trainer answers, or null when it does not answer in time.
    private static async Task<byte?> RequestAsync(BlueZ bluez, string point, ChannelReader<(byte Op, byte Result)> answers, byte[] request, CancellationToken stop)
    {
        while (answers.TryRead(out _))
        {
            // answers nobody waits for any more
        }
        await bluez.WriteValueAsync(point, request).ConfigureAwait(false);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(s_answerTimeout);
        try
        {
            while (true)
            {
                var (op, result) = await answers.ReadAsync(timeout.Token).ConfigureAwait(false);
                if (op == request[0])
                {
                    return result;
                }
            }
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return null;
        }
    }

    // Said once: from then on the trainer is only read.
    private void Refuse(string why)
    {
        if (_controlEnded)
        {
            return;
        }
        _controlEnded = true;
        Trainer.SetState(TrainerControlState.Refused);
        Log($"trainer {Description}: {why}; ridden on as a plain sensor");
    }

    private static Task<IDisposable> WatchValueAsync(BlueZ bluez, string characteristic, Action<byte[]> handler) =>
        bluez.WatchPropertiesAsync(characteristic, BlueZ.CharacteristicInterface, changed =>
        {
            if (changed.TryGetValue("Value", out var value))
            {
                handler(value.GetArray<byte>());
            }
        });

    private static string? CharacteristicOf(Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>> objects, Device device, string uuid)
    {
        foreach (var (path, interfaces) in objects)
        {
            if (path.StartsWith(device.Path + "/", StringComparison.Ordinal) && interfaces.TryGetValue(BlueZ.CharacteristicInterface, out var c)
                && c.TryGetValue("UUID", out var u) && string.Equals(u.GetString(), uuid, StringComparison.OrdinalIgnoreCase))
            {
                return path;
            }
        }
        return null;
    }

    private IMeasurementDecoder NewDecoder(SensorKind kind) => kind switch
    {
        SensorKind.FitnessMachine => new IndoorBikeDataDecoder(),
        SensorKind.PowerMeter => new CyclingPowerDecoder(_wheelCircumferenceMm),
        SensorKind.HeartRate => new HeartRateDecoder(),
        _ => new CscMeasurementDecoder(_wheelCircumferenceMm),
    };

    // A trainer's own data already holds speed, cadence and power; other kinds add up (speed-and-cadence and power).
    private List<SensorKind> Readable(Device device)
    {
        var kinds = device.Kinds.Where(_wanted.Contains).Order().ToList();
        return kinds[0] == SensorKind.FitnessMachine ? [SensorKind.FitnessMachine] : kinds;
    }

    private async Task<Device> FindDeviceAsync(BlueZ bluez, CancellationToken stop)
    {
        var discovering = false;
        while (true)
        {
            var objects = await bluez.GetManagedObjectsAsync().ConfigureAwait(false);
            var match = Devices(objects)
                .Where(d => (_wantedAddress is null || d.Address == _wantedAddress) && d.Kinds.Any(_wanted.Contains))
                .OrderBy(d => d.Kinds.Where(_wanted.Contains).Min())
                .FirstOrDefault();
            if (match is not null)
            {
                return match;
            }
            if (!discovering)
            {
                foreach (var adapter in objects.Where(o => o.Value.ContainsKey(BlueZ.AdapterInterface)))
                {
                    await bluez.StartDiscoveryAsync(adapter.Key).ConfigureAwait(false);
                    discovering = true;
                }
                if (!discovering)
                {
                    throw new InvalidOperationException("no Bluetooth adapter");
                }
            }
            await Task.Delay(s_poll * 5, stop).ConfigureAwait(false);
        }
    }

    // Waits until the device's services are resolved; after the timeout it goes on with the measurements found.
    private static async Task<List<(SensorKind Kind, string Path)>> FindMeasurementsAsync(BlueZ bluez, Device device, List<SensorKind> kinds, CancellationToken stop)
    {
        var deadline = DateTime.UtcNow + s_resolveTimeout;
        while (true)
        {
            var objects = await bluez.GetManagedObjectsAsync().ConfigureAwait(false);
            var found = new List<(SensorKind Kind, string Path)>();
            foreach (var kind in kinds)
            {
                if (CharacteristicOf(objects, device, GattUuids.MeasurementOf(kind)) is { } path)
                {
                    found.Add((kind, path));
                }
            }
            if (found.Count == kinds.Count || (found.Count > 0 && DateTime.UtcNow > deadline))
            {
                return found;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"{device.Address} offers no {kinds[0].Name()} measurement");
            }
            await Task.Delay(s_poll, stop).ConfigureAwait(false);
        }
    }

    private static IEnumerable<Device> Devices(Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>> objects)
    {
        foreach (var (path, interfaces) in objects)
        {
            if (!interfaces.TryGetValue(BlueZ.DeviceInterface, out var p) || !p.TryGetValue("Address", out var address))
            {
                continue;
            }
            var uuids = p.TryGetValue("UUIDs", out var u) ? u.GetArray<string>() : [];
            var kinds = uuids.Select(GattUuids.KindOf).OfType<SensorKind>().Distinct().ToList();
            if (kinds.Count == 0)
            {
                continue;
            }
            var name = p.TryGetValue("Alias", out var alias) ? alias.GetString() : p.TryGetValue("Name", out var n) ? n.GetString() : address.GetString();
            int? signal = p.TryGetValue("RSSI", out var rssi) ? rssi.GetInt16() : null;
            var connected = p.TryGetValue("Connected", out var c) && c.GetBool();
            yield return new Device(path, address.GetString().ToUpperInvariant(), name, kinds, signal, connected);
        }
    }


    private sealed record Device(string Path, string Address, string Name, List<SensorKind> Kinds, int? Signal, bool Connected);
}
