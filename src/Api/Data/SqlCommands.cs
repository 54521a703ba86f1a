using System.Data.Common;
using Npgsql;

namespace PedalSprint.Api.Data;

/// <summary>Small helpers for the kept commands of <see cref="ConnectionLease.Command"/>.</summary>
public static class SqlCommands
{
    /// <summary>Sets the parameter <paramref name="name"/>, adding it on the command's first use.</summary>
    public static DbCommand Bind(this DbCommand command, string name, object? value)
    {
        // Flags are stored as 0 or 1 on every engine.
        var stored = value switch
        {
            null => DBNull.Value,
            bool flag => flag ? 1L : 0L,
            string text when command is NpgsqlCommand => PostgresText.Encode(text),
            _ => value,
        };
        var parameters = command.Parameters;
        var index = parameters.IndexOf(name);
        if (index >= 0)
        {
            parameters[index].Value = stored;
            return command;
        }
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = stored;
        parameters.Add(parameter);
        return command;
    }

    /// <summary>The distinct texts of the first column of every row <paramref name="command"/> reads.</summary>
    public static HashSet<string> ReadTextSet(this DbCommand command)
    {
        using var reader = command.ExecuteReader();
        var texts = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read())
            texts.Add(reader.Text(0));
        return texts;
    }

    /// <summary>The text in column <paramref name="ordinal"/>, exactly as it was bound.</summary>
    public static string Text(this DbDataReader reader, int ordinal) =>
        reader is NpgsqlDataReader ? PostgresText.Decode(reader.GetString(ordinal)) : reader.GetString(ordinal);

    /// <summary>The text in column <paramref name="ordinal"/>, or null.</summary>
    public static string? TextOrNull(this DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.Text(ordinal);
}
