namespace PedalSprint.Rooms.Hub;

/// <summary>Refusals of one kind or one connection: the first is logged, the rest of the minute only counted.</summary>
internal sealed class RefusalLog
{
    private const double IntervalSeconds = 60;

    private double _nextLine = double.NegativeInfinity;
    private int _unlogged;

    /// <summary>Counts one refusal; <paramref name="line"/> is logged unless a line went out less than a minute ago.</summary>
    public void Refuse(double now, string line, Action<string> log)
    {
        if (now < _nextLine)
        {
            _unlogged++;
            return;
        }
        var more = _unlogged > 0 ? $" ({_unlogged} more refused since the last line)" : "";
        log(line + more);
        _unlogged = 0;
        _nextLine = now + IntervalSeconds;
    }
}
