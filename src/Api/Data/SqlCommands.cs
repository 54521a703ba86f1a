using Microsoft.Data.Sqlite;

namespace PedalSprint.Api.Data;

/// <summary>Small helpers for the kept commands of <see cref="ConnectionLease.Command"/>.</summary>
public static class SqlCommands
{
    /// <summary>Sets the parameter <paramref name="name"/>, adding it on the command's first use.</summary>
    public static SqliteCommand Bind(this SqliteCommand command, string name, object? value)
    {
        var parameters = command.Parameters;
        var index = parameters.IndexOf(name);
        if (index < 0)
            parameters.AddWithValue(name, value ?? DBNull.Value);
        else
            parameters[index].Value = value ?? DBNull.Value;
        return command;
    }

    /// <summary>The distinct texts of the first column of every row <paramref name="command"/> reads.</summary>
    public static HashSet<string> ReadTextSet(this SqliteCommand command)
    {
        using var reader = command.ExecuteReader();
        var texts = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read())
            texts.Add(reader.GetString(0));
        return texts;
    }

    /// <summary>The text in column <paramref name="ordinal"/>, or null.</summary>
    public static string? TextOrNull(this SqliteDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}
