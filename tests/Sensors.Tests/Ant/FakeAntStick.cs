using System.Collections.Concurrent;
using System.Threading.Channels;
using PedalSprint.Sensors.Ant;

namespace PedalSprint.Sensors.Tests.Ant;

/// <summary>
/// The device side of an ANT USB stick: answers reset, configuration and channel-id requests as a stick does,
/// broadcasts the pages a test gives it (or those of a turning wheel), and can be pulled out and plugged back.
/// It is reached in memory through <see cref="Open"/>, or as a real serial device: a pseudo-terminal behind a link.
/// </summary>
public sealed class FakeAntStick : IDisposable
{
    private readonly ConcurrentQueue<AntMessage> _received = new();
    private readonly ConcurrentDictionary<byte, (ushort Number, byte Type)> _devices = new();
    private int _acknowledgementsToLose;
    private readonly Lock _gate = new();
    private Connection? _open;
    private PseudoTerminal? _terminal;
    private string? _link;
    private Timer? _wheel;

    public bool PluggedIn { get; private set; } = true;

    public int Opens { get; private set; }

    /// <summary>Every message the sensor sent, in order, across every time it was opened.</summary>
    public IReadOnlyCollection<AntMessage> Received => _received;

    /// <summary>Opens the port, as the sensor's port factory; fails while the stick is out.</summary>
    public Stream Open(string port)
    {
        if (!PluggedIn)
        {
            throw new FileNotFoundException("no such device", port);
        }
        Opens++;
        _open = new Connection(this);
        return _open;
    }

    /// <summary>Serves the stick on a pseudo-terminal whose slave <paramref name="link"/> points to, as udev's by-id links do.</summary>
    public void ServeOnPseudoTerminal(string link)
    {
        _link = link;
        PlugBack();
    }

    /// <summary>The device that answers on a channel: its number and type, given in the channel-id reply.</summary>
    public void Answer(byte channel, ushort deviceNumber, byte deviceType) => _devices[channel] = (deviceNumber, deviceType);

    /// <summary>The next <paramref name="count"/> acknowledged messages fail, as on a noisy channel.</summary>
    public void LoseAcknowledgements(int count) => _acknowledgementsToLose = count;

    public void Broadcast(byte channel, params byte[] page) => Send(new AntMessage(AntMessage.BroadcastData, [channel, .. page]));

    /// <summary>A channel-id message nobody asked for, as a confused stick or firmware sends.</summary>
    public void AnnounceChannelId(byte channel, ushort deviceNumber, byte deviceType) =>
        Send(new AntMessage(AntMessage.ChannelId, [channel, (byte)deviceNumber, (byte)(deviceNumber >> 8), deviceType, 0x01]));

    /// <summary>Bytes that are no message: line noise between frames.</summary>
    public void SendRaw(byte[] bytes)
    {
        lock (_gate)
        {
            _open?.Deliver(bytes);
            try
            {
                _terminal?.Master.Write(bytes);
            }
            catch (IOException)
            {
                // nobody has the port open yet
            }
        }
    }

    public void Event(byte channel, byte code) => Send(new AntMessage(AntMessage.ChannelEvent, [channel, 1, code]));

    /// <summary>
    /// From now on channel 0 gets speed-and-cadence pages four times a second for a wheel at <paramref name="kmh"/>,
    /// the counters starting at <paramref name="firstRevolution"/> so that they roll over soon.
    /// </summary>
    public void TurnWheel(float kmh, float circumferenceMm, ushort firstRevolution)
    {
        var perSecond = kmh / 3.6 / (circumferenceMm / 1000.0);
        var started = DateTime.UtcNow;
        _wheel = new Timer(_ =>
        {
            var seconds = (DateTime.UtcNow - started).TotalSeconds;
            var turns = (long)(seconds * perSecond);
            var lastTurn = (ushort)((long)Math.Round(turns / perSecond * 1024.0) & 0xFFFF);
            var count = (ushort)((firstRevolution + turns) & 0xFFFF);
            Broadcast(0, 0, 0, 0, 0, (byte)lastTurn, (byte)(lastTurn >> 8), (byte)count, (byte)(count >> 8));
        }, null, TimeSpan.Zero, TimeSpan.FromMilliseconds(250));
    }

    public void Unplug()
    {
        lock (_gate)
        {
            PluggedIn = false;
            _open?.Unplug();
            _open = null;
            _terminal?.Dispose();
            _terminal = null;
            if (_link is not null)
            {
                File.Delete(_link);
            }
        }
    }

    public void PlugBack()
    {
        lock (_gate)
        {
            PluggedIn = true;
            if (_link is null)
            {
                return;
            }
            var terminal = PseudoTerminal.Open();
            File.Delete(_link);
            File.CreateSymbolicLink(_link, terminal.SlavePath);
            _terminal = terminal;
            new Thread(() => Pump(terminal)) { IsBackground = true }.Start();
        }
    }

    public void Dispose()
    {
        _wheel?.Dispose();
        Unplug();
    }

    private void Pump(PseudoTerminal terminal)
    {
        var frames = new AntFrameReader();
        var buffer = new byte[256];
        try
        {
            int read;
            while ((read = terminal.Master.Read(buffer)) > 0)
            {
                foreach (var message in frames.Feed(buffer.AsSpan(0, read)))
                {
                    OnMessage(message);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // the stick was pulled, or nobody has the port open
        }
    }

    private void Send(AntMessage message)
    {
        lock (_gate)
        {
            _open?.Deliver(message.ToBytes());
            try
            {
                _terminal?.Master.Write(message.ToBytes());
            }
            catch (IOException)
            {
                // nobody has the port open yet
            }
        }
    }

    private void OnMessage(AntMessage message)
    {
        _received.Enqueue(message);
        var p = message.Payload;
        switch (message.Id)
        {
            case AntMessage.ResetSystem:
                Send(new AntMessage(AntMessage.StartUp, [0x00]));
                break;
            case AntMessage.RequestMessage when p[1] == AntMessage.ChannelId && _devices.TryGetValue(p[0], out var device):
                Send(new AntMessage(AntMessage.ChannelId, [p[0], (byte)device.Number, (byte)(device.Number >> 8), device.Type, 0x01]));
                break;
            case AntMessage.RequestMessage:
                break;
            case AntMessage.AcknowledgedData:
                // the device's acknowledgement, or its loss: EVENT_TRANSFER_TX_COMPLETED or _FAILED
                Send(new AntMessage(AntMessage.ChannelEvent, [p[0], 1, Interlocked.Decrement(ref _acknowledgementsToLose) >= 0 ? (byte)0x06 : (byte)0x05]));
                break;
            default:
                Send(new AntMessage(AntMessage.ChannelEvent, [p[0], message.Id, 0x00]));
                break;
        }
    }

    private sealed class Connection(FakeAntStick stick) : Stream
    {
        private readonly Channel<byte[]> _toHost = Channel.CreateUnbounded<byte[]>();
        private readonly AntFrameReader _fromHost = new();
        private byte[] _current = [];
        private int _at;

        public void Deliver(byte[] bytes) => _toHost.Writer.TryWrite(bytes);

        public void Unplug() => _toHost.Writer.TryComplete();

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (_at == _current.Length)
            {
                if (!await _toHost.Reader.WaitToReadAsync(cancellationToken))
                {
                    return 0;
                }
                _current = await _toHost.Reader.ReadAsync(cancellationToken);
                _at = 0;
            }
            var count = Math.Min(buffer.Length, _current.Length - _at);
            _current.AsMemory(_at, count).CopyTo(buffer);
            _at += count;
            return count;
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (!stick.PluggedIn)
            {
                throw new IOException("the device is gone");
            }
            foreach (var message in _fromHost.Feed(buffer.AsSpan(offset, count)))
            {
                stick.OnMessage(message);
            }
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
