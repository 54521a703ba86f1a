/*
 * Turns a tagged string into coloured runs in one pass. Parse keeps the start of the run being
 * collected and its colour; each accepted tag flushes that run, changes the colour and restarts
 * after the tag. Opening tags push the colour they replace and closing tags pop it, so tags can
 * nest. Strip reuses the same pass and joins the runs, so it removes just the tags that Parse
 * accepts.
 */
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Engine.UI;

/// <summary>Splits text with colour tags into runs; other text, malformed tags included, is shown as written.</summary>
public static class RichText
{
    /// <summary>
    /// Tags are compared ordinally, so they must be in lower case, while the colour names below
    /// ignore case.
    /// </summary>
    private const string Open = "<color=";
    private const string Close = "</color>";

    // The colour names rich text accepts, with the web's values ("green" is the dark web green, "lime" the bright one).
    private static readonly Dictionary<string, Color> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Color.FromHex("#00ffff"),
        ["black"] = Color.FromHex("#000000"),
        ["blue"] = Color.FromHex("#0000ff"),
        ["brown"] = Color.FromHex("#a52a2a"),
        ["cyan"] = Color.FromHex("#00ffff"),
        ["darkblue"] = Color.FromHex("#0000a0"),
        ["fuchsia"] = Color.FromHex("#ff00ff"),
        ["green"] = Color.FromHex("#008000"),
        ["grey"] = Color.FromHex("#808080"),
        ["gray"] = Color.FromHex("#808080"),
        ["lightblue"] = Color.FromHex("#add8e6"),
        ["lime"] = Color.FromHex("#00ff00"),
        ["magenta"] = Color.FromHex("#ff00ff"),
        ["maroon"] = Color.FromHex("#800000"),
        ["navy"] = Color.FromHex("#000080"),
        ["olive"] = Color.FromHex("#808000"),
        ["orange"] = Color.FromHex("#ffa500"),
        ["purple"] = Color.FromHex("#800080"),
        ["red"] = Color.FromHex("#ff0000"),
        ["silver"] = Color.FromHex("#c0c0c0"),
        ["teal"] = Color.FromHex("#008080"),
        ["white"] = Color.FromHex("#ffffff"),
        ["yellow"] = Color.FromHex("#ffff00"),
    };

    /// <summary>
    /// Adds to the list without clearing it. "a&lt;color=red&gt;b&lt;/color&gt;c" gives [0,1) in
    /// the base colour, [12,13) in red and [21,22) in the base colour again.
    /// </summary>
    public static void Parse(string text, Color baseColor, List<TextRun> runs)
    {
        // made at the first colour tag: plain text, the usual case, parses without allocating
        Stack<Color>? colors = null;
        var current = baseColor;
        var start = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (string.CompareOrdinal(text, i, Open, 0, Open.Length) == 0)
                {
                    var end = text.IndexOf('>', i);
                    // The slice between "=" and ">" is the colour; for a tag at 0 with ">" at 10
                    // it is the 3 characters from 7. With no ">" or an unknown colour, the scan
                    // moves on by one character and the tag stays in the run as text.
                    if (end > 0 && TryColor(text.AsSpan(i + Open.Length, end - i - Open.Length), out var tagColor))
                    {
                        Flush(text, start, i, current, runs);
                        (colors ??= new Stack<Color>()).Push(current);
                        // The base alpha multiplies the tag's, so tagged parts fade along with a
                        // faded label.
                        current = tagColor.WithAlpha(tagColor.a * baseColor.a);
                        i = end + 1;
                        start = i;
                        continue;
                    }
                }
                else if (string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0 && colors is { Count: > 0 })
                {
                    Flush(text, start, i, current, runs);
                    current = colors.Pop();
                    i += Close.Length;
                    start = i;
                    continue;
                }
            }
            i++;
        }
        Flush(text, start, text.Length, current, runs);
    }

    /// <summary>The text without its colour tags.</summary>
    public static string Strip(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, Color.white, runs);
        return string.Concat(runs.Select(r => r.text));
    }

    private static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        // Spaces go first, then quotes, so red and "red" name the same colour.
        var trimmed = value.Trim().Trim('"').ToString();
        if (Color.TryParseHex(trimmed, out color))
        {
            // Hex digits count only with a leading "#"; without it the tag is refused and the
            // names are not tried.
            return trimmed.StartsWith('#');
        }
        return s_names.TryGetValue(trimmed, out color);
    }

    private static void Flush(string text, int start, int end, Color color, List<TextRun> runs)
    {
        // Skips empty stretches, so adjacent tags or a tag at either end add no empty run.
        if (end > start)
        {
            runs.Add(new TextRun(text[start..end], color));
        }
    }
}
