using System.Text;

namespace PedalSprint.Rooms.Protocol;

/// <summary>Outside text made safe for a log line: control characters escaped, length capped.</summary>
public static class LogText
{
    /// <summary>Most characters of outside text a log line shows.</summary>
    public const int MaxShown = 64;

    /// <summary>The text in double quotes, with control characters, quotes and backslashes escaped and a length cap.</summary>
    public static string Quote(string? text)
    {
        if (text is null)
        {
            return "null";
        }
        var shown = Math.Min(text.Length, MaxShown);
        var result = new StringBuilder(shown + 16).Append('"');
        for (var i = 0; i < shown; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '"':
                    result.Append("\\\"");
                    break;
                case '\\':
                    result.Append("\\\\");
                    break;
                // line and paragraph separators and bidi controls would let a name rewrite the line as well
                case < ' ' or (>= '\u007f' and <= '\u009f') or '\u2028' or '\u2029' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069'):
                    result.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    break;
                default:
                    result.Append(c);
                    break;
            }
        }
        result.Append('"');
        if (text.Length > shown)
        {
            result.Append("… (").Append(text.Length).Append(" characters)");
        }
        return result.ToString();
    }
}
