using System.Text;

namespace PedalSprint.Api.Hosting;

/// <summary>Client-chosen text made safe to log or quote: no line breaks or control characters to forge lines with, and a length cap.</summary>
public static class LogText
{
    /// <summary>
    /// <paramref name="text"/> with every character outside printable ASCII (and the quote) written as \uXXXX,
    /// cut after <paramref name="maxLength"/> characters with "…" and the full length.
    /// </summary>
    public static string Printable(string text, int maxLength = 200)
    {
        var shown = text.AsSpan(0, Math.Min(text.Length, maxLength));
        if (text.Length <= maxLength && !shown.ContainsAnyExceptInRange(' ', '~') && !shown.ContainsAny('"', '\\'))
            return text;
        var builder = new StringBuilder(shown.Length + 16);
        foreach (var c in shown)
        {
            if (c is >= ' ' and <= '~' and not '"' and not '\\')
                builder.Append(c);
            else
                builder.Append($"\\u{(int)c:x4}");
        }
        if (text.Length > maxLength)
            builder.Append($"… ({text.Length} characters)");
        return builder.ToString();
    }
}
