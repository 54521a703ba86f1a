using System.Text;
using PedalSprint.Engine.Platform;

namespace PedalSprint.App.Hosting;

/// <summary>
/// Reads host-app lines from a stream: what is already waiting is read at once on the caller's thread
/// (<see cref="ReadWaiting"/>), the rest by a background thread (<see cref="Start"/>). Each complete line goes to
/// the callback, which hands it to the main thread. A line longer than <see cref="MaxLineBytes"/> is dropped
/// whole, with one warning giving its length: no message is anywhere near that long, and holding it would let
/// one endless line take all the memory there is.
/// </summary>
public sealed class HostMessageReader
{
    /// <summary>The longest line taken, in bytes without its newline; a credential is a few kilobytes.</summary>
    public const int MaxLineBytes = 64 * 1024;

    private readonly Stream _input;
    private readonly Func<bool> _inputWaiting;
    private readonly Action<string> _onLine;
    private readonly byte[] _buffer = new byte[4096];
    private readonly byte[] _partial = new byte[MaxLineBytes];
    private int _partialLength;
    // bytes of the line being dropped, 0 while the line fits
    private long _overlong;
    private Thread? _thread;
    // Set by the reading thread, read by the main one.
    private volatile bool _finished;

    /// <param name="inputWaiting">Whether a read would return at once (data or end of input) without blocking.</param>
    public HostMessageReader(Stream input, Func<bool> inputWaiting, Action<string> onLine)
    {
        _input = input;
        _inputWaiting = inputWaiting;
        _onLine = onLine;
    }

    /// <summary>The input has ended (or failed); no more lines come.</summary>
    public bool Finished
    {
        get => _finished;
        private set => _finished = value;
    }

    /// <summary>Delivers every line already waiting, without waiting for more.</summary>
    public void ReadWaiting()
    {
        while (!Finished && _inputWaiting())
        {
            ReadChunk();
        }
    }

    /// <summary>Goes on reading on a background thread until the input ends.</summary>
    public void Start()
    {
        if (Finished || _thread is not null)
        {
            return;
        }
        _thread = new Thread(() =>
        {
            while (!Finished)
            {
                ReadChunk();
            }
        })
        {
            IsBackground = true,
            Name = "host messages",
        };
        _thread.Start();
    }

    private void ReadChunk()
    {
        int count;
        try
        {
            count = _input.Read(_buffer, 0, _buffer.Length);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            count = 0;
        }
        if (count <= 0)
        {
            // A last line without its newline still counts.
            if (_partialLength > 0 || _overlong > 0)
            {
                EndLine();
            }
            Finished = true;
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var b = _buffer[i];
            if (b == (byte)'\n')
            {
                EndLine();
            }
            else if (_overlong > 0)
            {
                _overlong++;
            }
            else if (_partialLength == MaxLineBytes)
            {
                _overlong = MaxLineBytes + 1L;
                _partialLength = 0;
            }
            else
            {
                _partial[_partialLength++] = b;
            }
        }
    }

    private void EndLine()
    {
        if (_overlong > 0)
        {
            Log.Warn($"host line of {_overlong} bytes dropped: longer than {MaxLineBytes}");
            _overlong = 0;
            return;
        }
        Emit();
    }

    private void Emit()
    {
        var line = Encoding.UTF8.GetString(_partial, 0, _partialLength).TrimEnd('\r');
        _partialLength = 0;
        if (line.Length > 0)
        {
            _onLine(line);
        }
    }
}
