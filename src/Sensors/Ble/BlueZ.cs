/*
 * Wraps one D-Bus connection to the BlueZ daemon: it builds method calls by hand, sends them and
 * decodes the replies into plain dictionaries. An instance comes from ConnectAsync with its
 * connection already open, and every call and watch runs over that connection until Dispose closes
 * it. Callers take object paths from GetManagedObjectsAsync and pass them back to the calls,
 * writes and watches. Nothing is cached or retried here, so a caller that needs newer state asks
 * again, and failed calls surface through the returned tasks.
 */
using Tmds.DBus.Protocol;

namespace PedalSprint.Sensors.Ble;

/// <summary>The few BlueZ calls a bike sensor needs, over one D-Bus connection (the system bus unless told otherwise).</summary>
public sealed class BlueZ : IDisposable
{
    public const string Service = "org.bluez";
    public const string AdapterInterface = "org.bluez.Adapter1";
    public const string DeviceInterface = "org.bluez.Device1";
    public const string ServiceInterface = "org.bluez.GattService1";
    public const string CharacteristicInterface = "org.bluez.GattCharacteristic1";

    private readonly DBusConnection _connection;

    /// <summary>
    /// Private, so that an instance can only be had from ConnectAsync, after the connection has
    /// opened.
    /// </summary>
    private BlueZ(DBusConnection connection) => _connection = connection;

    /// <summary>Connects to the bus at <paramref name="busAddress"/> (null: the system bus).</summary>
    public static async Task<BlueZ> ConnectAsync(string? busAddress)
    {
        // An address that is given wins; without one the system bus is used, and the throw is
        // reached only when that has no address either.
        var connection = new DBusConnection(busAddress ?? DBusAddress.System ?? throw new InvalidOperationException("no system bus address"));
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            return new BlueZ(connection);
        }
        catch
        {
            // No instance exists yet to own the connection, so a failed connect must dispose it
            // here before the error goes on to the caller.
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Every object BlueZ has: path → interface → property → value.</summary>
    public Task<Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>>> GetManagedObjectsAsync()
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, "/", "org.freedesktop.DBus.ObjectManager", "GetManagedObjects");
        // The reply is decoded by ReadObjects, which must match its wire form, a{oa{sa{sv}}}.
        return _connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => ReadObjects(m));
    }

    /// <summary>Calls a BlueZ method that takes nothing and answers nothing (StartDiscovery, Connect, StartNotify, …).</summary>
    public Task CallAsync(string path, string @interface, string member)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, path, @interface, member);
        // The task ends with BlueZ's reply; an error reply is thrown as DBusErrorReplyException,
        // whose ErrorName callers use to tell cases apart, as with AlreadyConnected.
        return _connection.CallMethodAsync(writer.CreateMessage());
    }

    /// <summary>Writes <paramref name="value"/> to a characteristic (with a response, as a control point wants).</summary>
    public Task WriteValueAsync(string path, ReadOnlySpan<byte> value)
    {
        using var writer = _connection.GetMessageWriter();
        // The signature must match what is written next, in order: "ay" is the bytes, "a{sv}" the
        // options.
        writer.WriteMethodCallHeader(Service, path, CharacteristicInterface, "WriteValue", "aya{sv}");
        writer.WriteArray(value);
        // The options are left empty, but the dictionary must still be written because the
        // signature promises it.
        var options = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(options);
        return _connection.CallMethodAsync(writer.CreateMessage());
    }

    /// <summary>Starts a search for Bluetooth Low Energy devices, where every bike sensor is.</summary>
    public async Task StartDiscoveryAsync(string adapter)
    {
        // The filter is awaited first, so that it is in force when the search starts.
        await _connection.CallMethodAsync(LowEnergyFilter(adapter)).ConfigureAwait(false);
        await CallAsync(adapter, AdapterInterface, "StartDiscovery").ConfigureAwait(false);
    }

    /// <summary>Calls <paramref name="handler"/> with each set of changed properties of one object's interface.</summary>
    public async Task<IDisposable> WatchPropertiesAsync(string path, string @interface, Action<Dictionary<string, VariantValue>> handler)
    {
        return await _connection.WatchPropertiesChangedAsync(Service, path, @interface,
            static (Message m, object? _) =>
            {
                var reader = m.GetBodyReader();
                // The signal's body is the interface name, the changed properties and the names of
                // invalidated ones. The name is read only to get past it, and the last part is
                // left unread, so the handler hears of new values alone.
                reader.ReadString();
                return reader.ReadDictionaryOfStringToVariantValue();
            },
            (Notification<Dictionary<string, VariantValue>> changed) =>
            {
                // A notification without a value has no properties to hand on; loss of the bus is
                // learnt from DisconnectedAsync instead.
                if (changed.HasValue)
                {
                    // Runs outside the caller's synchronization context, so a handler must guard
                    // any state it shares, as BikeSensor does with its lock.
                    handler(changed.Value);
                }
            }, ObserverFlags.None, emitOnCapturedContext: false).ConfigureAwait(false);
    }

    /// <summary>Completes when the bus connection is lost.</summary>
    public Task<Exception?> DisconnectedAsync() => _connection.DisconnectedAsync();

    public void Dispose() => _connection.Dispose();

    /// <summary>
    /// Kept apart from StartDiscoveryAsync because the writer is a ref struct and cannot live
    /// across an await.
    /// </summary>
    private MessageBuffer LowEnergyFilter(string adapter)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, adapter, AdapterInterface, "SetDiscoveryFilter", "a{sv}");
        var filter = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("Transport");
        writer.WriteVariantString("le");
        writer.WriteDictionaryEnd(filter);
        return writer.CreateMessage();
    }

    private static Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>> ReadObjects(Message message)
    {
        var reader = message.GetBodyReader();
        var objects = new Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>>();
        // Reads must follow the wire order exactly, since each one moves the same reader on: path,
        // then its interfaces, then each interface's properties. An object without interfaces
        // still gets an entry, with an empty dictionary.
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            var path = reader.ReadObjectPathAsString();
            var interfaces = new Dictionary<string, Dictionary<string, VariantValue>>();
            var interfacesEnd = reader.ReadDictionaryStart();
            while (reader.HasNext(interfacesEnd))
            {
                var name = reader.ReadString();
                interfaces[name] = reader.ReadDictionaryOfStringToVariantValue();
            }
            objects[path] = interfaces;
        }
        return objects;
    }
}
