namespace PedalSprint.Rooms.Server;

/// <summary>
/// The room server's locks and the one order a thread may take them in; taking one out of order throws, so a path
/// that could deadlock fails the first time it runs instead of one run in thousands.
/// </summary>
/// <remarks>
/// The order: a connection's own lock (<see cref="Peer"/>), then the lock of the hub that holds it
/// (<see cref="Hub"/>), then the seat counts (<see cref="Admission"/>). Below them only a peer's outbox, a relay
/// batch's queue, the count of placements under way and the log's counters, which never take another of ours. One of a kind at a time: no thread holds two hubs.
/// The network library calls our handlers on the thread that called it, so nothing that can end or accept a
/// connection is called with any of these held (<see cref="AssertNoneHeld"/>); sends are, as a send calls back only
/// with a socket error, whose handler takes no lock but the log's. The check is a thread-static mask,
/// cheap enough to stay on in every build.
/// </remarks>
internal static class LockOrder
{
    public const int Peer = 1;
    public const int Hub = 2;
    public const int Admission = 4;

    [ThreadStatic]
    private static int t_held;

    /// <summary>Takes <paramref name="gate"/> as the lock of <paramref name="level"/>; dispose the scope to let it go.</summary>
    public static Scope Take(object gate, int level)
    {
        if (t_held >= level)
        {
            throw new InvalidOperationException($"lock order broken: taking {Name(level)} while holding {Names(t_held)}");
        }
        Monitor.Enter(gate);
        t_held |= level;
        return new Scope(gate, level);
    }

    /// <summary>Throws unless the thread holds none of the server's locks.</summary>
    public static void AssertNoneHeld(string what)
    {
        if (t_held != 0)
        {
            throw new InvalidOperationException($"lock order broken: {what} while holding {Names(t_held)}");
        }
    }

    private static string Names(int held) =>
        string.Join(" and ", new[] { Peer, Hub, Admission }.Where(l => (held & l) != 0).Select(Name));

    private static string Name(int level) => level switch
    {
        Peer => "a connection's lock",
        Hub => "a hub's lock",
        _ => "the admission lock",
    };

    /// <summary>A lock held; disposing it lets it go.</summary>
    public readonly struct Scope(object gate, int level) : IDisposable
    {
        public void Dispose()
        {
            t_held &= ~level;
            Monitor.Exit(gate);
        }
    }
}
