using PedalSprint.Engine.Rendering;

namespace PedalSprint.Engine.UI;

/// <summary>Splits text with colour tags into runs; other text, malformed tags included, is shown as written.</summary>
public static class RichText
{
    private const string Open = "<color=";
    private const string Close = "</color>";

    public static void Parse(string text, Color baseColor, List<TextRun> runs)
    {
        var colors = new Stack<Color>();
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
                    if (end > 0 && TryColor(text.AsSpan(i + Open.Length, end - i - Open.Length), out var tagColor))
                    {
                        Flush(text, start, i, current, runs);
                        colors.Push(current);
                        current = tagColor.WithAlpha(tagColor.a * baseColor.a);
                        i = end + 1;
                        start = i;
                        continue;
                    }
                }
                else if (string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0 && colors.Count > 0)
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
        var trimmed = value.Trim().Trim('"').ToString();
        if (Color.TryParseHex(trimmed, out color))
        {
            return trimmed.StartsWith('#');
        }
        color = trimmed.ToLowerInvariant() switch
        {
            "red" => Color.red,
            "green" => Color.green,
            "blue" => Color.blue,
            "white" => Color.white,
            "black" => Color.black,
            "yellow" => Color.yellow,
            _ => Color.clear,
        };
        return color != Color.clear;
    }

    private static void Flush(string text, int start, int end, Color color, List<TextRun> runs)
    {
        if (end > start)
        {
            runs.Add(new TextRun(text[start..end], color));
        }
    }
}
