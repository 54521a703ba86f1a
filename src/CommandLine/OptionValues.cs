using System.CommandLine;
using System.CommandLine.Parsing;

namespace PedalSprint.CommandLine;

/// <summary>Reads one text into a value; false refuses it.</summary>
public delegate bool TryRead<T>(string text, out T value);

/// <summary>Options whose bad value is the program's own one-line reason, never an exception.</summary>
public static class OptionValues
{
    /// <summary>An option taking one value read by <paramref name="read"/>; a missing or refused value gives <paramref name="error"/>.</summary>
    public static Option<T> Single<T>(string name, string helpName, string description, TryRead<T> read, string error, T defaultValue)
    {
        var option = new Option<T>(name)
        {
            HelpName = helpName,
            Description = description,
            // a bare option is reported in the same words as a bad value
            Arity = ArgumentArity.ZeroOrOne,
            DefaultValueFactory = _ => defaultValue,
            CustomParser = result => Read(result, read, error, defaultValue),
        };
        return RefuseBare(option, error);
    }

    /// <summary>Like <see cref="Single{T}"/> without a default value to show: <paramref name="description"/> says what happens without it.</summary>
    public static Option<T?> Optional<T>(string name, string helpName, string description, TryRead<T> read, string error)
        where T : struct
    {
        return new Option<T?>(name)
        {
            HelpName = helpName,
            Description = description,
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = result => Read(result, (string text, out T? value) =>
            {
                var ok = read(text, out var v);
                value = v;
                return ok;
            }, error, null),
        };
    }

    /// <summary>A text option with no default; <paramref name="read"/> may refuse a text.</summary>
    public static Option<string?> Text(string name, string helpName, string description, string error, TryRead<string>? read = null)
    {
        return new Option<string?>(name)
        {
            HelpName = helpName,
            Description = description,
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = result => Read<string?>(result, (string text, out string? value) =>
            {
                if (read is null)
                {
                    value = text;
                    return true;
                }
                var ok = read(text, out var v);
                value = v;
                return ok;
            }, error, null),
        };
    }

    /// <summary>An option that may be given many times, each once with a value.</summary>
    public static Option<List<T>> Repeated<T>(string name, string helpName, string description, TryRead<T> read, string error)
    {
        return RefuseBare(new Option<List<T>>(name)
        {
            HelpName = helpName,
            Description = description,
            Arity = ArgumentArity.ZeroOrMore,
            AllowMultipleArgumentsPerToken = false,
            DefaultValueFactory = _ => [],
            CustomParser = result =>
            {
                var values = new List<T>();
                foreach (var token in result.Tokens)
                {
                    if (!read(token.Value, out var value))
                    {
                        result.AddError(error);
                        return values;
                    }
                    values.Add(value);
                }
                return values;
            },
        }, error);
    }

    // with a default the parser takes a bare option for "use the default" and never asks the custom parser
    private static Option<T> RefuseBare<T>(Option<T> option, string error)
    {
        option.Validators.Add(result =>
        {
            if (!result.Implicit && result.Tokens.Count == 0)
            {
                result.AddError(error);
            }
        });
        return option;
    }

    /// <summary>A switch; false unless given.</summary>
    public static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>A whole number in [min, max].</summary>
    public static TryRead<int> Int(int min, int max) => (string text, out int value) =>
        int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value)
        && value >= min && value <= max;

    /// <summary>A finite number in [min, max].</summary>
    public static TryRead<double> Number(double min, double max) => (string text, out double value) =>
        double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value)
        && double.IsFinite(value) && value >= min && value <= max;

    private static T Read<T>(ArgumentResult result, TryRead<T> read, string error, T fallback)
    {
        if (result.Tokens.Count == 1 && read(result.Tokens[0].Value, out var value))
        {
            return value;
        }
        result.AddError(error);
        return fallback;
    }
}
