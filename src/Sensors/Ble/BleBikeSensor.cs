/*
 * Finds a Bluetooth bike sensor among the objects BlueZ exposes, connects it and turns its
 * notifications into reported readings. One ConnectAndReadAsync call covers one connection:
 * FindDeviceAsync picks the device, FindMeasurementAsync waits for the characteristic that goes
 * with its kind, and two property watches then feed the decoder and notice a drop. Devices turns
 * BlueZ's object tree into records for both that search and the static ScanAsync. Each connection
 * opens its own bus connection; only the address and kind it found outlive it, for DescribeCore.
 */
using Tmds.DBus.Protocol;

namespace PedalSprint.Sensors.Ble;

/// <summary>
/// A Bluetooth bike sensor through BlueZ: a fitness machine (Indoor Bike Data), a speed-and-cadence sensor (CSC
/// Measurement) or a power meter (Cycling Power Measurement). With no address it takes the first device that offers
/// one of them, a fitness machine first. It connects, subscribes to the measurement's notifications and, when the
/// device drops, connects again.
/// </summary>
public sealed class BleBikeSensor : BikeSensor
{
    /// <summary>
    /// Limit on the wait for the characteristic once the device is connected: BlueZ adds a device's
    /// GATT objects only after resolving its services, which takes a while.
    /// </summary>
    private static readonly TimeSpan s_resolveTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan s_poll = TimeSpan.FromMilliseconds(200);

    private readonly string? _bus;
    private readonly string? _wantedAddress;
    private readonly float _wheelCircumferenceMm;
    private string? _address;
    private SensorKind? _kind;

    /// <param name="bus">The D-Bus address of BlueZ's bus; null for the system bus.</param>
    /// <param name="address">The device's address (AA:BB:CC:DD:EE:FF); null for the first bike sensor found.</param>
    public BleBikeSensor(string? bus, string? address, float wheelCircumferenceMm, Action<string> log) : base(log)
    {
        _bus = bus;
        // Upper case because Devices upper-cases the addresses it yields and FindDeviceAsync
        // compares the two with a plain ==.
        _wantedAddress = address?.ToUpperInvariant();
        _wheelCircumferenceMm = wheelCircumferenceMm;
    }

    /// <summary>Searches for <paramref name="duration"/> and lists every device that offers a bike sensor's service.</summary>
    public static async Task<IReadOnlyList<FoundSensor>> ScanAsync(string? bus, TimeSpan duration)
    {
        using var bluez = await BlueZ.ConnectAsync(bus).ConfigureAwait(false);
        var adapters = (await bluez.GetManagedObjectsAsync().ConfigureAwait(false)).Where(o => o.Value.ContainsKey(BlueZ.AdapterInterface)).Select(o => o.Key).ToList();
        foreach (var adapter in adapters)
        {
            await bluez.StartDiscoveryAsync(adapter).ConfigureAwait(false);
        }
        await Task.Delay(duration).ConfigureAwait(false);
        // Read while discovery still runs, since BlueZ clears RSSI when a search ends and Signal
        // would then be null.
        var objects = await bluez.GetManagedObjectsAsync().ConfigureAwait(false);
        foreach (var adapter in adapters)
        {
            await bluez.CallAsync(adapter, BlueZ.AdapterInterface, "StopDiscovery").ConfigureAwait(false);
        }
        return Devices(objects).Select(d => new FoundSensor("ble:" + d.Address, d.Name, d.Kind, d.Signal)).ToList();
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
        // Stored before Connect, so the description names the device even if connecting fails. The
        // next search still goes by _wantedAddress alone and may pick another device when that is
        // null.
        _address = device.Address;
        _kind = device.Kind;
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
        var characteristic = await FindMeasurementAsync(bluez, device, stop).ConfigureAwait(false);

        // Completed from a D-Bus handler; without asynchronous continuations the code after the
        // wait, disposal of the bus connection included, could run inside that handler.
        var lost = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var deviceWatch = await bluez.WatchPropertiesAsync(device.Path, BlueZ.DeviceInterface, changed =>
        {
            // A change lists only the properties that changed, so a missing "Connected" says
            // nothing about the link.
            if (changed.TryGetValue("Connected", out var connected) && !connected.GetBool())
            {
                lost.TrySetResult();
            }
        }).ConfigureAwait(false);
        // A new decoder for each connection, so that revolution counts from before a drop are not
        // compared with those after it. Devices yields three kinds, which leaves speed and cadence
        // for the last case.
        IMeasurementDecoder decoder = device.Kind switch
        {
            SensorKind.FitnessMachine => new IndoorBikeDataDecoder(),
            SensorKind.PowerMeter => new CyclingPowerDecoder(_wheelCircumferenceMm),
            _ => new CscMeasurementDecoder(_wheelCircumferenceMm),
        };
        // Watching starts before StartNotify, so the first notification is not missed.
        using var valueWatch = await bluez.WatchPropertiesAsync(characteristic, BlueZ.CharacteristicInterface, changed =>
        {
            if (changed.TryGetValue("Value", out var value))
            {
                Report(decoder.Decode(value.GetArray<byte>(), DateTime.UtcNow));
            }
        }).ConfigureAwait(false);
        await bluez.CallAsync(characteristic, BlueZ.CharacteristicInterface, "StartNotify").ConfigureAwait(false);
        SetConnected(true);

        await using var cancel = stop.Register(() => lost.TrySetCanceled(stop));
        // WhenAny does not throw, even when the task that ended was cancelled. A dropped device or
        // a lost bus thus ends the method normally, while a stop becomes an
        // OperationCanceledException in the check that follows.
        await Task.WhenAny(lost.Task, bluez.DisconnectedAsync()).ConfigureAwait(false);
        stop.ThrowIfCancellationRequested();
    }

    /// <summary>
    /// Looks at the devices BlueZ already knows before it starts a search, then looks again every
    /// second (5 × 200 ms) with no time limit, until a match comes or stop is cancelled.
    /// </summary>
    private async Task<Device> FindDeviceAsync(BlueZ bluez, CancellationToken stop)
    {
        var discovering = false;
        while (true)
        {
            var objects = await bluez.GetManagedObjectsAsync().ConfigureAwait(false);
            var match = Devices(objects)
                .Where(d => _wantedAddress is null || d.Address == _wantedAddress)
                .OrderBy(d => d.Kind)
                .FirstOrDefault();
            if (match is not null)
            {
                return match;
            }
            // Discovery starts once, at the first miss. The flag stays false only when the tree
            // holds no adapter, and then the search ends with an exception.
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

    private static async Task<string> FindMeasurementAsync(BlueZ bluez, Device device, CancellationToken stop)
    {
        var uuid = GattUuids.MeasurementOf(device.Kind);
        var deadline = DateTime.UtcNow + s_resolveTimeout;
        while (true)
        {
            var objects = await bluez.GetManagedObjectsAsync().ConfigureAwait(false);
            foreach (var (path, interfaces) in objects)
            {
                // BlueZ keeps a device's characteristics below the device's own path, so the
                // prefix shuts out the same UUID on another device.
                if (path.StartsWith(device.Path + "/", StringComparison.Ordinal) && interfaces.TryGetValue(BlueZ.CharacteristicInterface, out var c)
                    && c.TryGetValue("UUID", out var u) && string.Equals(u.GetString(), uuid, StringComparison.OrdinalIgnoreCase))
                {
                    return path;
                }
            }
            // Tested only after a look has failed, so at least one look is made.
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"{device.Address} offers no {device.Kind.Name()} measurement");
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
            // Min skips nulls and gives null for an empty list, which drops devices without a bike
            // service. A device offering both 1816 and 1826 maps to values 1 and 0 and so counts
            // as a fitness machine.
            if (uuids.Select(GattUuids.KindOf).Where(k => k is not null).Min() is not { } kind)
            {
                continue;
            }
            var name = p.TryGetValue("Alias", out var alias) ? alias.GetString() : p.TryGetValue("Name", out var n) ? n.GetString() : address.GetString();
            int? signal = p.TryGetValue("RSSI", out var rssi) ? rssi.GetInt16() : null;
            var connected = p.TryGetValue("Connected", out var c) && c.GetBool();
            yield return new Device(path, address.GetString().ToUpperInvariant(), name, kind, signal, connected);
        }
    }


    private sealed record Device(string Path, string Address, string Name, SensorKind Kind, int? Signal, bool Connected);
}
