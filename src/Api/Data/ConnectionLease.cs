using Microsoft.Data.Sqlite;

namespace PedalSprint.Api.Data;

/// <summary>An open connection borrowed from <see cref="ApiDatabase"/>; disposing it gives it back.</summary>
public sealed class ConnectionLease : IAsyncDisposable
{
    private readonly ApiDatabase _owner;

    internal ConnectionLease(ApiDatabase owner, SqliteConnection connection)
    {
        _owner = owner;
        Connection = connection;
    }

    /// <summary>The open connection; use it only until the lease is disposed.</summary>
    public SqliteConnection Connection { get; }

    /// <inheritdoc />
    public ValueTask DisposeAsync()
    {
        _owner.Return(Connection);
        return ValueTask.CompletedTask;
    }
}
