using System.Data;
using System.Data.Common;
using System.Diagnostics;

namespace PedalSprint.Api.Data;

/// <summary>
/// Counts the commits other connections make to the database — another process or another server included — by
/// asking a connection of its own for the dialect's commit probe now and then.
/// </summary>
internal sealed class OutsideCommitWatch : IAsyncDisposable
{
    private readonly ApiDatabase _database;
    private readonly TimeSpan _maxLag;
    private readonly PeriodicTimer _timer;
    private readonly Task _loop;
    private DbConnection? _connection;
    private DbCommand? _probe;
    private object? _lastValue;
    private long _changes;
    private long _lastCheckStarted;

    public OutsideCommitWatch(ApiDatabase database, TimeSpan period)
    {
        _database = database;
        _maxLag = 5 * period;
        _timer = new PeriodicTimer(period);
        _loop = WatchAsync();
    }

    /// <summary>How many times a change by someone else was seen.</summary>
    public long Changes => Interlocked.Read(ref _changes);

    /// <summary>
    /// Whether <see cref="Changes"/> can be trusted: the last successful look began only a few periods ago. While the
    /// database cannot be asked, a change made meanwhile would go unseen.
    /// </summary>
    public bool Current
    {
        get
        {
            var started = Interlocked.Read(ref _lastCheckStarted);
            return started != 0 && Stopwatch.GetElapsedTime(started) <= _maxLag;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _timer.Dispose();
        await _loop;
        Close();
    }

    private async Task WatchAsync()
    {
        do
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                var value = await ReadAsync();
                if (_lastValue is not null && !value.Equals(_lastValue))
                    Interlocked.Increment(ref _changes);
                _lastValue = value;
                Interlocked.Exchange(ref _lastCheckStarted, started);
            }
            catch (Exception e) when (e is DbException or InvalidOperationException or IOException or TimeoutException)
            {
                // A busy file, or a lost server: whatever happened meanwhile is unknown, so count a change and start
                // again on a fresh connection.
                Interlocked.Increment(ref _changes);
                _lastValue = null;
                Close();
            }
        }
        while (await _timer.WaitForNextTickAsync());
    }

    private async Task<object> ReadAsync()
    {
        if (_connection is not { State: ConnectionState.Open } || _probe is null)
        {
            Close();
            _connection = _database.CreateConnection();
            await _connection.OpenAsync();
            _probe = _connection.CreateCommand();
            _probe.CommandText = _database.Dialect.CommitProbeSql;
        }
        return await _probe.ExecuteScalarAsync() ?? DBNull.Value;
    }

    private void Close()
    {
        _probe?.Dispose();
        _probe = null;
        _connection?.Dispose();
        _connection = null;
    }
}
