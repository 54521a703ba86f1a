namespace PedalSprint.Rooms.Hub;

/// <summary>
/// Lines of one kind that clients can cause at will (refusals, drops, timeouts, joins): the first is logged, the rest
/// of the minute only counted, and the count goes out with the next line. Safe to use from any thread.
/// </summary>
internal sealed class RefusalLog(string counted = "refused")
{
    private const double IntervalSeconds = 60;

    private double _nextLine = double.NegativeInfinity;
    private int _unlogged;

    /// <summary>Counts one event; <paramref name="line"/> is logged unless a line went out less than a minute ago.</summary>
    public void Refuse(double now, string line, Action<string> log)
    {
        string more;
        lock (this)
        {
            if (now < _nextLine)
            {
                _unlogged++;
                return;
            }
            more = _unlogged > 0 ? $" ({_unlogged} more {counted} since the last line)" : "";
            _unlogged = 0;
            _nextLine = now + IntervalSeconds;
        }
        log(line + more);
    }
}
