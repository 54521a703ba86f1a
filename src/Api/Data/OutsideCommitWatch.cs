using System.Data.Common;

namespace PedalSprint.Api.Data;

/// <summary>
/// Counts the commits other connections make to the database file — another process included — by asking one
/// connection of its own for SQLite's data version now and then.
/// </summary>
internal sealed class OutsideCommitWatch : IAsyncDisposable
{
    private readonly DbConnection _connection;
    private readonly DbCommand _dataVersion;
    private readonly PeriodicTimer _timer;
    private readonly Task _loop;
    private long _changes;
    private long _lastVersion;

    public OutsideCommitWatch(ApiDatabase database, TimeSpan period)
    {
        _connection = database.CreateConnection();
        _connection.Open();
        _dataVersion = _connection.CreateCommand();
        _dataVersion.CommandText = "PRAGMA data_version;";
        _lastVersion = Read();
        _timer = new PeriodicTimer(period);
        _loop = WatchAsync();
    }

    /// <summary>How many times a change by someone else was seen.</summary>
    public long Changes => Interlocked.Read(ref _changes);

    public async ValueTask DisposeAsync()
    {
        _timer.Dispose();
        await _loop;
        _dataVersion.Dispose();
        await _connection.DisposeAsync();
    }

    private async Task WatchAsync()
    {
        while (await _timer.WaitForNextTickAsync())
        {
            try
            {
                var version = Read();
                if (version != _lastVersion)
                {
                    _lastVersion = version;
                    Interlocked.Increment(ref _changes);
                }
            }
            catch (DbException)
            {
                // A busy or vanished file: count it as a change, so nothing stale is served meanwhile.
                Interlocked.Increment(ref _changes);
            }
        }
    }

    private long Read() => (long)_dataVersion.ExecuteScalar()!;
}
