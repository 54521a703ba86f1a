namespace PedalSprint.Rooms.Hub;

/// <summary>A rate limit: up to a burst at once, refilled at a steady rate.</summary>
internal sealed class TokenBucket(double burst, double perSecond, double now)
{
    private readonly double _burst = burst;
    private readonly double _perSecond = perSecond;
    private double _tokens = burst;
    private double _last = now;

    /// <summary>Takes one token when one is left; <paramref name="scale"/> multiplies both the burst and the rate.</summary>
    public bool TryTake(double now, double scale = 1)
    {
        _tokens = Math.Min(_burst * scale, _tokens + (now - _last) * _perSecond * scale);
        _last = now;
        if (_tokens < 1)
        {
            return false;
        }
        _tokens -= 1;
        return true;
    }
}
