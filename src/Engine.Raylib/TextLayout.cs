/*
 * Turns a label's text into pixel positions that a drawing caller reads back through the
 * properties, so Update has to run first. Update compares the stored inputs and, on a difference,
 * picks a font and calls Arrange. Arrange feeds the text to Place, which appends glyphs
 * left-aligned from a running pen position and records a width as each line closes. Align then
 * shifts the finished lines into the box, because offsets for centre and right need final line
 * widths. The pen fields are scratch state for one such pass.
 */
using System.Numerics;
using System.Text;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using Raylib_cs;
using Color = PedalSprint.Engine.Rendering.Color;

namespace PedalSprint.Engine.Raylib;

/// <summary>
/// Where each glyph of a label goes inside its rectangle: colour runs, line breaks at spaces when wrapping, and
/// alignment. Kept per label and made again only when its text, size, colour or rectangle changes.
/// </summary>
internal sealed unsafe class TextLayout
{
    private const float LineSpacing = 1.15f;

    private readonly List<PlacedGlyph> _glyphs = new();
    private readonly List<float> _lineWidths = new();
    private readonly List<TextRun> _runs = new();

    private int _version = -1;
    private float _size;
    private bool _bold;
    private bool _rich;
    private bool _wrap;
    private Color _color;
    private TextAnchor _alignment;
    private Vector2 _box;
    private Font _font;

    // where the next glyph goes while arranging
    private float _scale;
    private float _spacing;
    private int _line;
    /// <summary>
    /// Pen position from the line's left edge, before alignment; it carries over between colour
    /// runs, so a word may change colour midway.
    /// </summary>
    private float _x;
    private int _lineStart;
    /// <summary>
    /// Index in _glyphs of the current line's latest space, or -1 when there is none to break at.
    /// </summary>
    private int _lastSpace;

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;

    public Font Font => _font;

    public float DrawSize { get; private set; }

    /// <summary>Where a caret after the last character goes, relative to the rectangle's top-left.</summary>
    public Vector2 Caret { get; private set; }

    public float LineHeight => DrawSize * LineSpacing;

    /// <summary>The space the text takes: its widest line, and its lines' height.</summary>
    public Vector2 Extent { get; private set; }

    /// <summary>Lays the label out again if anything that shapes it has changed.</summary>
    public void Update(Text label, float pixelSize, Vector2 box, FontLibrary fonts)
    {
        // Alpha is left out of the comparison, so a fading label keeps its layout; the fade is
        // multiplied in when the glyphs are drawn.
        var color = label.color.WithAlpha(1f);
        if (_version == label.version && _size == pixelSize && _bold == label.bold && _rich == label.richText
            && _wrap == label.wrap && _color == color && _alignment == label.alignment && _box == box)
        {
            return;
        }
        _version = label.version;
        _size = pixelSize;
        _bold = label.bold;
        _rich = label.richText;
        _wrap = label.wrap;
        _color = color;
        _alignment = label.alignment;
        _box = box;
        // The library chooses the size to draw at, so everything below measures with drawSize, not
        // the requested pixelSize.
        _font = fonts.Get(label.bold, pixelSize, out var drawSize);
        DrawSize = drawSize;
        Arrange(label);
    }

    private void Arrange(Text label)
    {
        _glyphs.Clear();
        _lineWidths.Clear();
        _runs.Clear();
        _scale = DrawSize / _font.BaseSize;
        // The built-in font is tight without spacing; TTF glyphs carry their own.
        _spacing = _font.Texture.Id == Raylib_cs.Raylib.GetFontDefault().Texture.Id ? DrawSize / 10f : 0f;
        _line = 0;
        _x = 0f;
        _lineStart = 0;
        _lastSpace = -1;
        var chars = label.chars;
        // Without a '<' there can be no tag, so parsing is skipped and the text is one run.
        if (_rich && chars.Contains('<'))
        {
            RichText.Parse(label.text, _color, _runs);
            foreach (var run in _runs)
            {
                Place(run.text, run.color.ToColor32());
            }
        }
        else
        {
            Place(chars, _color.ToColor32());
        }
        // The last line has no break to close it. Its width must be added before Align, which
        // needs one entry per line; empty text thus still has one line of width 0.
        _lineWidths.Add(LineWidth(_lineStart, _glyphs.Count));
        var widest = 0f;
        foreach (var width in _lineWidths)
        {
            widest = MathF.Max(widest, width);
        }
        Extent = new Vector2(widest, (_line + 1) * LineHeight);
        Align(_line + 1, _x);
    }

    private void Place(ReadOnlySpan<char> text, Color32 color)
    {
        // Runes join surrogate pairs, so such a character is looked up and placed as one glyph.
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                _lineWidths.Add(LineWidth(_lineStart, _glyphs.Count));
                _line++;
                _x = 0f;
                _lineStart = _glyphs.Count;
                _lastSpace = -1;
                continue;
            }
            var index = Raylib_cs.Raylib.GetGlyphIndex(_font, rune.Value);
            var advanceX = _font.Glyphs[index].AdvanceX;
            // Glyphs with no advance of their own use the width of their atlas rectangle.
            var advance = (advanceX == 0 ? _font.Recs[index].Width : advanceX) * _scale + _spacing;
            var isSpace = Rune.IsWhiteSpace(rune);
            // Spaces never wrap; they may hang past the edge. The count check keeps at least one
            // glyph on a line, so a box narrower than a glyph cannot produce empty lines.
            if (_wrap && !isSpace && _x + advance > _box.X && _glyphs.Count > _lineStart)
            {
                // Break at the last space of the line, or before this glyph in a word too long to fit.
                var moveFrom = _lastSpace >= _lineStart ? _lastSpace + 1 : _glyphs.Count;
                _lineWidths.Add(LineWidth(_lineStart, moveFrom));
                _line++;
                // With advances of 10 in a box 50 wide, "ab cdef" overflows at e: c and d move
                // from 30 and 40 to 0 and 10, and the pen goes from 50 to 20.
                var shift = moveFrom < _glyphs.Count ? _glyphs[moveFrom].X : _x;
                for (var i = moveFrom; i < _glyphs.Count; i++)
                {
                    var g = _glyphs[i];
                    _glyphs[i] = g with { X = g.X - shift, Line = _line };
                }
                _x -= shift;
                _lineStart = moveFrom;
                _lastSpace = -1;
            }
            if (isSpace)
            {
                _lastSpace = _glyphs.Count;
            }
            _glyphs.Add(new PlacedGlyph(rune.Value, _x, _line, advance, isSpace, color));
            _x += advance;
        }
    }

    private float LineWidth(int from, int to)
    {
        var width = 0f;
        for (var i = from; i < to; i++)
        {
            // Spaces are ignored so that trailing ones do not push centred or right-aligned text
            // off its place.
            if (!_glyphs[i].IsSpace)
            {
                width = MathF.Max(width, _glyphs[i].X + _glyphs[i].Advance);
            }
        }
        return width;
    }

    private void Align(int lines, float endX)
    {
        // Relies on the enum running row by row in threes: value 5 gives 2 (right) and 1 (middle).
        var horizontal = (int)_alignment % 3; // left, centre, right
        var vertical = (int)_alignment / 3; // upper, middle, lower
        var height = lines * LineHeight;
        var top = vertical switch
        {
            0 => 0f,
            1 => (_box.Y - height) * 0.5f,
            _ => _box.Y - height,
        };
        // Glyphs land on whole pixels relative to the box. Offsets go negative when text exceeds
        // the box, so it then spills over the left or top edge.
        for (var i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            _glyphs[i] = g with
            {
                X = MathF.Round(g.X + LineOffset(g.Line, horizontal)),
                Y = MathF.Round(top + g.Line * LineHeight),
            };
        }
        var lastLine = lines - 1;
        // endX is the pen, not the line width, so the caret also moves past trailing spaces.
        Caret = new Vector2(endX + LineOffset(lastLine, horizontal), top + lastLine * LineHeight);
    }

    private float LineOffset(int line, int horizontal) => horizontal switch
    {
        0 => 0f,
        1 => (_box.X - _lineWidths[line]) * 0.5f,
        _ => _box.X - _lineWidths[line],
    };
}
