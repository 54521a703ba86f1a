using System.CommandLine;
using System.CommandLine.Help;

namespace PedalSprint.CommandLine;

/// <summary>A parsed command line: its values, or a one-line reason it was refused, or a request for help.</summary>
public sealed class CommandLineParse
{
    private CommandLineParse(ParseResult result, string? error)
    {
        Result = result;
        Error = error;
    }

    public ParseResult Result { get; }

    /// <summary>Why the command line was refused, on one line; null when it was not.</summary>
    public string? Error { get; }

    /// <summary>--help (or -h, -?) was given: <see cref="WriteHelp"/> and exit 0.</summary>
    public bool WantsHelp => Result.Action is HelpAction;

    public static CommandLineParse Parse(RootCommand command, IReadOnlyList<string> args)
    {
        var result = command.Parse(args, new ParserConfiguration { EnablePosixBundling = false, ResponseFileTokenReplacer = null });
        return new CommandLineParse(result, result.Action is HelpAction ? null : FirstError(result));
    }

    public int WriteHelp(TextWriter output) => Result.Invoke(new InvocationConfiguration { Output = output });

    private static string? FirstError(ParseResult result)
    {
        // a word nobody asked for is named in our words rather than the parser's
        if (result.UnmatchedTokens.Count > 0 && result.CommandResult.Command.TreatUnmatchedTokensAsErrors)
        {
            var token = result.UnmatchedTokens[0];
            return token.StartsWith('-') ? $"unknown option {Shown(token)}" : $"unexpected argument {Shown(token)}";
        }
        return result.Errors.Count > 0 ? result.Errors[0].Message.ReplaceLineEndings(" ") : null;
    }

    // a stray word is shown as typed, but short and with no control characters, so the reason stays one plain line
    private static string Shown(string token)
    {
        const int MaxShown = 64;
        var shown = new System.Text.StringBuilder();
        foreach (var c in token.Length > MaxShown ? token[..MaxShown] : token)
        {
            shown.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        }
        return token.Length > MaxShown ? shown.Append('…').ToString() : shown.ToString();
    }
}
