using System.Collections.Concurrent;
using System.Threading.Channels;
using PedalSprint.Sensors.Ant;

namespace PedalSprint.Sensors.Tests.Ant;

/// <summary>
/// The device side of an ANT USB stick: answers reset, configuration and channel-id requests as a stick does,
/// broadcasts the pages a test gives it, and can be pulled out and plugged back.
/// </summary>
public sealed class FakeAntStick
{
    private readonly ConcurrentQueue<AntMessage> _received = new();
    private readonly ConcurrentDictionary<byte, (ushort Number, byte Type)> _devices = new();
    private Connection? _open;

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

    /// <summary>The device that answers on a channel: its number and type, given in the channel-id reply.</summary>
    public void Answer(byte channel, ushort deviceNumber, byte deviceType) => _devices[channel] = (deviceNumber, deviceType);

    public void Broadcast(byte channel, params byte[] page) => Send(new AntMessage(AntMessage.BroadcastData, [channel, .. page]));

    public void Event(byte channel, byte code) => Send(new AntMessage(AntMessage.ChannelEvent, [channel, 1, code]));

    public void Unplug()
    {
        PluggedIn = false;
        _open?.Unplug();
        _open = null;
    }

    public void PlugBack() => PluggedIn = true;

    private void Send(AntMessage message) => _open?.Deliver(message.ToBytes());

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
