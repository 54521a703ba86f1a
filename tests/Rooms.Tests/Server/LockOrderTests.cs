using PedalSprint.Rooms.Server;

namespace PedalSprint.Rooms.Tests.Server;

public sealed class LockOrderTests
{
    [Theory]
    [InlineData(new[] { LockOrder.Peer, LockOrder.Hub, LockOrder.Admission }, true)]
    [InlineData(new[] { LockOrder.Hub, LockOrder.Admission }, true)]
    [InlineData(new[] { LockOrder.Peer, LockOrder.Admission }, true)]
    // the two orders of the freeze: a hub's lock then the admission lock's holder's, and back
    [InlineData(new[] { LockOrder.Admission, LockOrder.Hub }, false)]
    [InlineData(new[] { LockOrder.Hub, LockOrder.Peer }, false)]
    // no thread holds two of a kind
    [InlineData(new[] { LockOrder.Hub, LockOrder.Hub }, false)]
    [InlineData(new[] { LockOrder.Peer, LockOrder.Peer }, false)]
    public void Locks_are_taken_only_in_the_written_order(int[] levels, bool allowed)
    {
        var gates = levels.Select(_ => new object()).ToArray();
        var held = new Stack<LockOrder.Scope>();
        try
        {
            var taking = () =>
            {
                for (var i = 0; i < levels.Length; i++)
                {
                    held.Push(LockOrder.Take(gates[i], levels[i]));
                }
            };
            if (allowed)
            {
                taking();
            }
            else
            {
                Assert.Contains("lock order broken", Assert.Throws<InvalidOperationException>(taking).Message, StringComparison.Ordinal);
                // the refused lock was not taken
                Assert.False(Monitor.IsEntered(gates[^1]));
            }
        }
        finally
        {
            while (held.TryPop(out var scope))
            {
                scope.Dispose();
            }
        }
        // everything let go: the thread starts afresh
        LockOrder.AssertNoneHeld("after the test");
        Assert.All(gates, g => Assert.False(Monitor.IsEntered(g)));
    }

    [Fact]
    public void Nothing_that_ends_or_accepts_a_connection_runs_under_a_lock()
    {
        using (LockOrder.Take(new object(), LockOrder.Hub))
        {
            Assert.Throws<InvalidOperationException>(() => LockOrder.AssertNoneHeld("ending a connection"));
        }
        LockOrder.AssertNoneHeld("ending a connection");
    }
}
