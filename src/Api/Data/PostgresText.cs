using System.Text;

namespace PedalSprint.Api.Data;

/// <summary>
/// PostgreSQL's text cannot hold U+0000, which SQLite keeps and clients may send; it is stored escaped with a
/// private-use mark so that every text reads back exactly as sent. Texts without either character are stored as they are.
/// </summary>
internal static class PostgresText
{
    private const char Mark = '\uE000';
    private const char Nul = '\0';
    private const char NulCode = '0';

    public static string Encode(string text)
    {
        if (text.AsSpan().IndexOfAny(Mark, Nul) < 0)
            return text;
        var stored = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            if (c == Mark)
                stored.Append(Mark).Append(Mark);
            else if (c == Nul)
                stored.Append(Mark).Append(NulCode);
            else
                stored.Append(c);
        }
        return stored.ToString();
    }

    public static string Decode(string stored)
    {
        if (stored.AsSpan().IndexOf(Mark) < 0)
            return stored;
        var text = new StringBuilder(stored.Length);
        for (var i = 0; i < stored.Length; i++)
        {
            var c = stored[i];
            if (c == Mark && i + 1 < stored.Length)
                text.Append(stored[++i] == NulCode ? Nul : Mark);
            else
                text.Append(c);
        }
        return text.ToString();
    }
}
