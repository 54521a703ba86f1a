/*
 * Keeps one command per SQL text for as long as its connection lives, creating each on first
 * request.
 */
using System.Data.Common;

namespace PedalSprint.Api.Data;

/// <summary>An open connection with the commands prepared on it.</summary>
internal sealed class PooledConnection(DbConnection connection) : IDisposable
{
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);

    public DbConnection Connection { get; } = connection;

    /// <summary>
    /// A repeated text returns the same instance with its last bound values, so callers must bind
    /// every parameter again.
    /// </summary>
    public DbCommand Command(string sql)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            _commands.Add(sql, command);
        }
        return command;
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values)
            command.Dispose();
        _commands.Clear();
        Connection.Dispose();
    }
}
