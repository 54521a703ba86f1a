namespace PedalSprint.Engine.UI;

/// <summary>A text label; with <see cref="richText"/>, &lt;color=#RRGGBB&gt;…&lt;/color&gt; colours parts of it.</summary>
public sealed class Text : Graphic
{
    private const int MinimumBuffer = 16;

    private string _text = "";
    private char[] _chars = [];
    private int _length;
    // set by SetText: the characters live in _chars and the string is made when first asked for
    private bool _fromChars;

    public Text() => raycastTarget = false;

    public string text
    {
        get
        {
            if (_fromChars)
            {
                _text = new string(_chars, 0, _length);
                _fromChars = false;
            }
            return _text;
        }
        set
        {
            value ??= "";
            if (chars.SequenceEqual(value))
            {
                if (_fromChars)
                {
                    _text = value;
                    _fromChars = false;
                }
                return;
            }
            _text = value;
            _fromChars = false;
            version++;
        }
    }

    /// <summary>The shown characters, read without making a string.</summary>
    public ReadOnlySpan<char> chars => _fromChars ? _chars.AsSpan(0, _length) : _text.AsSpan();

    /// <summary>Goes up each time the shown characters change.</summary>
    public int version { get; private set; }

    /// <summary>Sets the text from characters, kept in a buffer of the label's own, so changing numbers make no strings.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        // The buffer is made at the first call, changed or not, with room to spare: a label written with its
        // figures every frame makes it while the screen is set up, not mid-race when its figures first move.
        if (_chars.Length < value.Length || _chars.Length == 0)
        {
            _chars = new char[Math.Max(Math.Max(value.Length, 2 * _chars.Length), MinimumBuffer)];
        }
        if (value.SequenceEqual(chars))
        {
            return;
        }
        value.CopyTo(_chars);
        _length = value.Length;
        _fromChars = true;
        version++;
    }

    /// <summary>Size in canvas units.</summary>
    public float fontSize { get; set; } = 24f;

    public bool bold { get; set; }

    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool richText { get; set; } = true;

    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool wrap { get; set; } = true;
}
