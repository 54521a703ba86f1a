using System.Text;

namespace PedalSprint.App.Hosting;

/// <summary>
/// Reads host-app lines from a stream: what is already waiting is read at once on the caller's thread
/// (<see cref="ReadWaiting"/>), the rest by a background thread (<see cref="Start"/>). Each complete line goes to
/// the callback, which hands it to the main thread.
/// </summary>
public sealed class HostMessageReader
{
    private readonly Stream _input;
    private readonly Func<bool> _inputWaiting;
    private readonly Action<string> _onLine;
    private readonly byte[] _buffer = new byte[4096];
    private readonly List<byte> _partial = new();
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
            if (_partial.Count > 0)
            {
                Emit();
            }
            Finished = true;
            return;
        }
        for (var i = 0; i < count; i++)
        {
            if (_buffer[i] == (byte)'\n')
            {
                Emit();
            }
            else
            {
                _partial.Add(_buffer[i]);
            }
        }
    }

    private void Emit()
    {
        var line = Encoding.UTF8.GetString(_partial.ToArray()).TrimEnd('\r');
        _partial.Clear();
        if (line.Length > 0)
        {
            _onLine(line);
        }
    }
}
