using System.Globalization;
using System.IO.Ports;
using System.Threading.Channels;

namespace PedalSprint.Sensors.Ant;

/// <summary>
/// ANT+ sensors through a USB stick on a serial port. The stick gets the ANT+ network key and one receive channel
/// per pairing (speed and cadence, speed, cadence, power meter, heart rate), each searching for any device of its
/// type or for the paired device number; the figures of every channel make up one reading. A channel keeps the
/// device it found until that device is lost, whatever other devices or a confused stick announce meanwhile. A
/// stick that is pulled out is opened again when it comes back, channels and all.
/// </summary>
public sealed class AntBikeSensor : BikeSensor
{
    /// <summary>What the ANT path says when it has no key: the key is licensed to ANT+ adopters, so none ships.</summary>
    public const string NetworkKeyHelp = "ANT+ needs its network key: set ANT_NETWORK_KEY to the key's 16 hex digits (licensed to ANT+ adopters at thisisant.com)";

    public const string StickFolder = "/dev/serial/by-id";

    private const byte Network = 0;
    private const byte RfChannel = 57; // 2457 MHz, the ANT+ frequency
    private const byte SearchForever = 0xFF;
    private const byte ReceiveChannel = 0x00;
    private const byte ResponseNoError = 0x00;
    private const byte EventSearchTimeout = 0x01, EventGoToSearch = 0x08, EventChannelClosed = 0x07, EventTransferDone = 0x05, EventTransferFailed = 0x06;
    private const int AcknowledgedTries = 3;
    private static readonly TimeSpan s_releaseWait = TimeSpan.FromSeconds(2);
    private const int BaudRate = 115200;
    private static readonly TimeSpan s_replyTimeout = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan s_presenceCheck = TimeSpan.FromSeconds(1);

    // a stick that floods is read no faster than it is handled: the oldest messages go, not the memory
    private const int Backlog = 256;

    private readonly string? _wantedPort;
    private readonly byte[]? _networkKey;
    private readonly IReadOnlyList<AntPairing> _pairings;
    private readonly float _wheelCircumferenceMm;
    private readonly Func<string, Stream> _open;
    private readonly string _stickFolder;
    private readonly int?[] _paired;
    private readonly int _trainerChannel;
    private readonly TrainerControl? _trainer;
    private Channel<byte>? _acks;
    private bool _controlEnded;
    private volatile bool _userConfigurationNeeded;
    private volatile bool _everythingNeeded;
    private FitnessEquipmentState _equipment;
    private bool _userConfigurationAsked;
    private bool _calibrationSaid;
    private string? _port;

    /// <param name="port">The stick's serial device; null for the first ANT stick under /dev/serial/by-id.</param>
    /// <param name="networkKey">The ANT+ network key as 16 hex digits; without it the sensor only says how to set it.</param>
    /// <param name="pairings">The channels to open, at most eight (a stick's channels).</param>
    /// <param name="open">Opens the port; the default is a serial port at 115,200 baud.</param>
    /// <param name="stickFolder">Where a stick is looked for when no port is named.</param>
    public AntBikeSensor(string? port, string? networkKey, IReadOnlyList<AntPairing> pairings, float wheelCircumferenceMm, Action<string> log,
        Func<string, Stream>? open = null, string stickFolder = StickFolder) : base(log)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(pairings.Count, 8);
        ArgumentOutOfRangeException.ThrowIfZero(pairings.Count);
        _stickFolder = stickFolder;
        _wantedPort = port;
        _networkKey = TryParseKey(networkKey, out var key) ? key : null;
        _pairings = pairings;
        _paired = new int?[pairings.Count];
        _trainerChannel = pairings.ToList().FindIndex(p => p.Profile == AntProfile.FitnessEquipment);
        _trainer = _trainerChannel >= 0 ? new TrainerControl() : null;
        _wheelCircumferenceMm = wheelCircumferenceMm;
        _open = open ?? OpenSerial;
    }

    /// <summary>True for exactly 16 hex digits.</summary>
    public static bool TryParseKey(string? hex, out byte[] key)
    {
        key = [];
        if (hex is not { Length: 16 } || !hex.All(Uri.IsHexDigit))
        {
            return false;
        }
        key = Convert.FromHexString(hex);
        return true;
    }

    /// <summary>The first serial device whose name says ANT (Dynastream's and Garmin's sticks do), or null.</summary>
    public static string? FindStick(string folder = StickFolder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder).Order(StringComparer.Ordinal).FirstOrDefault(f =>
                Path.GetFileName(f).Contains("ANT", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(f).Contains("Dynastream", StringComparison.OrdinalIgnoreCase))
            : null;

    /// <summary>A smart trainer's resistance, where a channel listens for one (FE-C); null otherwise.</summary>
    public override TrainerControl? Trainer => _trainer;

    protected override string DescribeCore()
    {
        var paired = Enumerable.Range(0, _pairings.Count).Where(c => _paired[c] is not null).Select(DescribeChannel).ToList();
        return paired.Count > 0 ? $"ANT+ {string.Join(" and ", paired)} on {Where}" : $"ANT+ on {Where}";
    }

    private string Where => _port ?? _wantedPort ?? "the first ANT stick";

    private string DescribeChannel(int channel) =>
        $"{_pairings[channel].Profile.Kind.Name()} {(_paired[channel] ?? _pairings[channel].Number).ToString(CultureInfo.InvariantCulture)}";

    protected override async Task ConnectAndReadAsync(CancellationToken stop)
    {
        if (_networkKey is null)
        {
            throw new InvalidOperationException(NetworkKeyHelp);
        }
        _port = _wantedPort ?? FindStick(_stickFolder) ?? throw new FileNotFoundException($"no ANT stick under {_stickFolder}");
        var stream = _open(_port);
        await using (stream.ConfigureAwait(false))
        {
            var messages = Channel.CreateBounded<AntMessage>(new BoundedChannelOptions(Backlog) { SingleReader = true, FullMode = BoundedChannelFullMode.DropOldest });
            var reading = ReadFramesAsync(stream, messages.Writer, stop);
            var stick = new Stick(stream, messages.Reader, stop);

            await stick.SendAsync(new AntMessage(AntMessage.ResetSystem, [0])).ConfigureAwait(false);
            await stick.ExpectAsync(m => m.Id == AntMessage.StartUp).ConfigureAwait(false);
            await stick.ConfigureAsync(Network, AntMessage.NetworkKey, [Network, .. _networkKey]).ConfigureAwait(false);
            var decoders = new Func<byte[], DateTime, BikeData>[_pairings.Count];
            Array.Clear(_paired);
            FollowTrainerState(FitnessEquipmentState.Unknown);
            for (byte channel = 0; channel < _pairings.Count; channel++)
            {
                var (profile, number) = _pairings[channel];
                decoders[channel] = profile.NewDecoder(_wheelCircumferenceMm);
                await stick.ConfigureAsync(channel, AntMessage.AssignChannel, [channel, ReceiveChannel, Network]).ConfigureAwait(false);
                await stick.ConfigureAsync(channel, AntMessage.ChannelId, [channel, (byte)number, (byte)(number >> 8), profile.DeviceType, 0]).ConfigureAwait(false);
                await stick.ConfigureAsync(channel, AntMessage.ChannelPeriod, [channel, (byte)profile.Period, (byte)(profile.Period >> 8)]).ConfigureAwait(false);
                await stick.ConfigureAsync(channel, AntMessage.RfFrequency, [channel, RfChannel]).ConfigureAwait(false);
                await stick.ConfigureAsync(channel, AntMessage.SearchTimeout, [channel, SearchForever]).ConfigureAwait(false);
                await stick.ConfigureAsync(channel, AntMessage.OpenChannel, [channel]).ConfigureAwait(false);
            }

            var receiving = new bool[_pairings.Count];
            _acks = Channel.CreateBounded<byte>(new BoundedChannelOptions(8) { FullMode = BoundedChannelFullMode.DropOldest });
            using var controlStop = CancellationTokenSource.CreateLinkedTokenSource(stop);
            var control = _trainer is null ? Task.CompletedTask : ControlAsync(stick, (byte)_trainerChannel, _acks.Reader, controlStop.Token);
            try
            {
                // a serial device that disappears is a pulled stick, even when the driver does not end the read
                var present = File.Exists(_port);
                while (await WaitForMessageAsync(messages.Reader, present, stop).ConfigureAwait(false))
                {
                    while (messages.Reader.TryRead(out var message))
                    {
                        await HandleAsync(stick, message, decoders, receiving).ConfigureAwait(false);
                    }
                }
            }
            finally
            {
                await controlStop.CancelAsync().ConfigureAwait(false);
                try
                {
                    await control.ConfigureAwait(false);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
                {
                    // the stick went while a page was on its way: the reading loop says why
                }
            }
            await reading.ConfigureAwait(false);
        }
    }

    private async Task HandleAsync(Stick stick, AntMessage message, Func<byte[], DateTime, BikeData>[] decoders, bool[] receiving)
    {
        var channel = message.Payload.Length > 0 ? message.Payload[0] : byte.MaxValue;
        if (channel >= _pairings.Count)
        {
            return;
        }
        if (message.Id == AntMessage.BroadcastData && message.Payload.Length >= 9)
        {
            if (!receiving[channel])
            {
                receiving[channel] = true;
                // which device answered: its number is what pairing remembers
                await stick.SendAsync(new AntMessage(AntMessage.RequestMessage, [channel, AntMessage.ChannelId])).ConfigureAwait(false);
            }
            var page = message.Payload[1..9];
            Report(decoders[channel](page, DateTime.UtcNow));
            if (channel == _trainerChannel)
            {
                FollowTrainerStatus(page);
            }
        }
        else if (message.Id == AntMessage.ChannelId && message.Payload.Length >= 5)
        {
            Pair(channel, message.Payload[1] | (message.Payload[2] << 8), message.Payload[3]);
        }
        else if (message.Id == AntMessage.ChannelEvent && message.Payload.Length >= 3 && message.Payload[1] == 1
            && message.Payload[2] is EventGoToSearch or EventSearchTimeout or EventChannelClosed)
        {
            Unpair(channel, receiving);
        }
        else if (message.Id == AntMessage.ChannelEvent && message.Payload.Length >= 3 && message.Payload[1] == 1 && channel == _trainerChannel
            && message.Payload[2] is EventTransferDone or EventTransferFailed)
        {
            _acks?.Writer.TryWrite(message.Payload[2]);
        }
    }

    // Only a searching channel takes a device, and only one of its own type and number: an id for another device
    // (a neighbour's, or a stick that lies) leaves the pairing as it is.
    private void Pair(byte channel, int number, byte deviceType)
    {
        var (profile, wanted) = _pairings[channel];
        if (_paired[channel] is not null || number == 0 || (deviceType & 0x7F) != profile.DeviceType || (wanted != 0 && number != wanted))
        {
            return;
        }
        var first = !_paired.Any(p => p is not null);
        _paired[channel] = number;
        if (first)
        {
            SetConnected(true);
        }
        else
        {
            Log($"sensor connected: ANT+ {DescribeChannel(channel)} on {Where}");
        }
    }

    private void Unpair(byte channel, bool[] receiving)
    {
        receiving[channel] = false;
        if (_paired[channel] is null)
        {
            return;
        }
        if (_paired.Count(p => p is not null) == 1)
        {
            SetConnected(false);
            _paired[channel] = null;
            FollowTrainerState(FitnessEquipmentState.Unknown);
            return;
        }
        Log($"sensor lost: ANT+ {DescribeChannel(channel)} on {Where}");
        _paired[channel] = null;
        if (channel == _trainerChannel)
        {
            FollowTrainerState(FitnessEquipmentState.Unknown);
        }
        Forget(_pairings[channel].Profile.Kind);
    }

    // The trainer's own word on what it lacks: its rider and bike are sent again each time it starts asking; a
    // calibration is said once.
    private void FollowTrainerStatus(byte[] page)
    {
        if (AntTrainerPages.State(page) is { } state)
        {
            FollowTrainerState(state);
        }
        var (user, calibration) = AntTrainerPages.Needs(page);
        if (user && !_userConfigurationAsked)
        {
            _userConfigurationNeeded = true;
            _trainer!.Nudge();
        }
        _userConfigurationAsked = user;
        if (calibration && !_calibrationSaid)
        {
            _calibrationSaid = true;
            Log($"trainer {Description}: asks for a calibration (its maker's app does it)");
        }
    }

    // A trainer that wakes, or starts again, has forgotten what the game set: all of it goes again, else the rider
    // would ride on at the trainer's own resistance with the game none the wiser. Ready to in use is the ride starting.
    private void FollowTrainerState(FitnessEquipmentState state)
    {
        var was = _equipment;
        if (state == was || _trainer is null)
        {
            return;
        }
        _equipment = state;
        _trainer.SetEquipment(state);
        if (state == FitnessEquipmentState.Unknown)
        {
            return;
        }
        Log($"trainer {Description}: {Says(state)}");
        if (state is FitnessEquipmentState.Ready or FitnessEquipmentState.InUse && !(was == FitnessEquipmentState.Ready && state == FitnessEquipmentState.InUse))
        {
            _everythingNeeded = true;
            _trainer.Nudge();
        }
    }

    private static string Says(FitnessEquipmentState state) => state switch
    {
        FitnessEquipmentState.Asleep => "asleep",
        FitnessEquipmentState.Ready => "ready",
        FitnessEquipmentState.InUse => "in use",
        _ => "paused",
    };

    // the game is going: leave the trainer free before the stick closes
    protected override void BeforeStop() => _trainer?.ReleaseAndWait(s_releaseWait);

    // Follows what the game wants of the trainer: each page as an acknowledged message, sent again when it is lost.
    private async Task ControlAsync(Stick stick, byte channel, ChannelReader<byte> acks, CancellationToken stop)
    {
        var trainer = _trainer!;
        var sent = new Dictionary<byte, byte[]>();
        var inControl = false;
        try
        {
            while (!stop.IsCancellationRequested && !_controlEnded)
            {
                var (simulation, power, release) = trainer.Wanted;
                if (release && inControl)
                {
                    await SendAcknowledgedAsync(stick, channel, acks, AntTrainerPages.Free, stop).ConfigureAwait(false);
                    (inControl, sent) = (false, []);
                    trainer.SetState(TrainerControlState.Released);
                    Log($"trainer {Description}: resistance left free");
                }
                else if (simulation is not null || power is not null)
                {
                    var user = simulation is { } road
                        ? AntTrainerPages.User(road.RiderMassKg, road.BikeMassKg, _wheelCircumferenceMm)
                        : sent.GetValueOrDefault(AntTrainerPages.UserConfiguration);
                    byte[][] pages = power is { } watts
                        ? user is null ? [AntTrainerPages.Power(watts)] : [user, AntTrainerPages.Power(watts)]
                        : [user!, AntTrainerPages.Wind(simulation!.Value), AntTrainerPages.Track(simulation.Value)];
                    if (_everythingNeeded)
                    {
                        _everythingNeeded = false;
                        _userConfigurationNeeded = false;
                        sent.Clear();
                    }
                    if (_userConfigurationNeeded)
                    {
                        _userConfigurationNeeded = false;
                        sent.Remove(AntTrainerPages.UserConfiguration);
                    }
                    foreach (var page in pages)
                    {
                        if (sent.TryGetValue(page[0], out var before) && before.AsSpan().SequenceEqual(page))
                        {
                            continue;
                        }
                        if (!await SendAcknowledgedAsync(stick, channel, acks, page, stop).ConfigureAwait(false))
                        {
                            _controlEnded = true;
                            trainer.SetState(TrainerControlState.Refused);
                            Log($"trainer {Description}: no acknowledgement after {AcknowledgedTries} tries; ridden on as a plain sensor");
                            return;
                        }
                        sent[page[0]] = page;
                    }
                    if (!inControl)
                    {
                        inControl = true;
                        trainer.SetState(TrainerControlState.InControl);
                    }
                }
                await trainer.WaitForChangeAsync(TimeSpan.FromSeconds(1), stop).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // the stick went, or the sensor stops
        }
    }

    private static async Task<bool> SendAcknowledgedAsync(Stick stick, byte channel, ChannelReader<byte> acks, byte[] page, CancellationToken stop)
    {
        for (var attempt = 0; attempt < AcknowledgedTries; attempt++)
        {
            while (acks.TryRead(out _))
            {
                // outcomes of messages nobody waits for any more
            }
            await stick.SendAsync(new AntMessage(AntMessage.AcknowledgedData, [channel, .. page])).ConfigureAwait(false);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            timeout.CancelAfter(s_replyTimeout);
            try
            {
                if (await acks.ReadAsync(timeout.Token).ConfigureAwait(false) == EventTransferDone)
                {
                    return true;
                }
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                // no word from the stick: try again
            }
        }
        return false;
    }

    private async Task<bool> WaitForMessageAsync(ChannelReader<AntMessage> messages, bool present, CancellationToken stop)
    {
        while (true)
        {
            using var tick = CancellationTokenSource.CreateLinkedTokenSource(stop);
            tick.CancelAfter(s_presenceCheck);
            try
            {
                return await messages.WaitToReadAsync(tick.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                if (present && !File.Exists(_port))
                {
                    throw new IOException("the ANT stick was unplugged");
                }
            }
        }
    }

    private static async Task ReadFramesAsync(Stream stream, ChannelWriter<AntMessage> messages, CancellationToken stop)
    {
        var frames = new AntFrameReader();
        var buffer = new byte[256];
        try
        {
            while (true)
            {
                var read = await stream.ReadAsync(buffer, stop).ConfigureAwait(false);
                if (read == 0)
                {
                    throw new IOException("the ANT stick was unplugged");
                }
                foreach (var message in frames.Feed(buffer.AsSpan(0, read)))
                {
                    await messages.WriteAsync(message, stop).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e)
        {
            messages.TryComplete(e);
        }
    }

    private static Stream OpenSerial(string port)
    {
        var serial = new SerialPort(port, BaudRate) { ReadTimeout = SerialPort.InfiniteTimeout };
        serial.Open();
        return serial.BaseStream;
    }


    /// <summary>Sends configuration and waits for the stick's answer to each message.</summary>
    private sealed class Stick(Stream stream, ChannelReader<AntMessage> messages, CancellationToken stop)
    {
        // the trainer's pages go out beside the reading loop's requests: one message on the wire at a time
        private readonly SemaphoreSlim _writing = new(1, 1);

        public async Task SendAsync(AntMessage message)
        {
            await _writing.WaitAsync(stop).ConfigureAwait(false);
            try
            {
                await stream.WriteAsync(message.ToBytes(), stop).ConfigureAwait(false);
                await stream.FlushAsync(stop).ConfigureAwait(false);
            }
            finally
            {
                _writing.Release();
            }
        }

        public async Task ConfigureAsync(byte channel, byte id, byte[] payload)
        {
            await SendAsync(new AntMessage(id, payload)).ConfigureAwait(false);
            var reply = await ExpectAsync(m => m.Id == AntMessage.ChannelEvent && m.Payload.Length >= 3 && m.Payload[0] == channel && m.Payload[1] == id).ConfigureAwait(false);
            if (reply.Payload[2] != ResponseNoError)
            {
                throw new IOException($"the ANT stick refused message 0x{id:X2} on channel {channel} (code {reply.Payload[2]})");
            }
        }

        public async Task<AntMessage> ExpectAsync(Func<AntMessage, bool> wanted)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            timeout.CancelAfter(s_replyTimeout);
            try
            {
                while (true)
                {
                    var message = await messages.ReadAsync(timeout.Token).ConfigureAwait(false);
                    if (wanted(message))
                    {
                        return message;
                    }
                }
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                throw new TimeoutException("the ANT stick did not answer");
            }
        }
    }
}
