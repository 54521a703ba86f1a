namespace PedalSprint.Api.Data;

/// <summary>A write waiting for its turn in <see cref="ApiDatabase"/>'s shared transaction.</summary>
internal abstract class PendingWrite
{
    /// <summary>Does the work inside the open transaction.</summary>
    public abstract void Run(ConnectionLease lease);

    /// <summary>Reports the result once the transaction is committed (unless the write already failed).</summary>
    public abstract void Complete();

    /// <summary>Reports that the write was undone.</summary>
    public abstract void Fail(Exception error);

    /// <summary>Whether the write already failed, so that a transaction run again leaves it out.</summary>
    public abstract bool Failed { get; }
}

/// <summary>A write whose work returns a <typeparamref name="T"/>.</summary>
internal sealed class PendingWrite<T>(Func<ConnectionLease, T> work) : PendingWrite
{
    private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private T _result = default!;
    private bool _failed;

    public Task<T> Task => _done.Task;

    public override bool Failed => _failed;

    public override void Run(ConnectionLease lease) => _result = work(lease);

    public override void Complete()
    {
        if (!_failed)
            _done.TrySetResult(_result);
    }

    public override void Fail(Exception error)
    {
        _failed = true;
        _done.TrySetException(error);
    }
}
