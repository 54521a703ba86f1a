using System.Data.Common;

namespace PedalSprint.Api.Data;

/// <summary>An open connection borrowed from <see cref="ApiDatabase"/>; disposing it gives it back.</summary>
public sealed class ConnectionLease : IAsyncDisposable
{
    private readonly ApiDatabase _owner;
    private readonly PooledConnection _pooled;

    internal ConnectionLease(ApiDatabase owner, PooledConnection pooled)
    {
        _owner = owner;
        _pooled = pooled;
    }

    /// <summary>The open connection; use it only until the lease is disposed.</summary>
    public DbConnection Connection => _pooled.Connection;

    /// <summary>
    /// The connection's command for <paramref name="sql"/>, prepared once and kept with the connection,
    /// so that a repeated query is not parsed again. Bind its parameters with <see cref="SqlCommands.Bind"/>.
    /// </summary>
    public DbCommand Command(string sql) => _pooled.Command(sql);

    /// <inheritdoc />
    public ValueTask DisposeAsync()
    {
        _owner.Return(_pooled);
        return ValueTask.CompletedTask;
    }
}
