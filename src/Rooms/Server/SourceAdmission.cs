using System.Net;

namespace PedalSprint.Rooms.Server;

/// <summary>
/// The server's seats and who holds them, by source address: a seat is counted when a connection request is
/// admitted, so requests arriving together cannot all slip through, and given back when the connection ends.
/// Under the admission lock of <see cref="LockOrder"/>.
/// </summary>
internal sealed class SourceAdmission(int maxConnections, int maxPerSource)
{
    private readonly Dictionary<IPAddress, int> _perSource = [];
    private int _admitted;

    /// <summary>Takes a seat for the source, or says why not.</summary>
    public string? TryAdmit(IPAddress source)
    {
        using (LockOrder.Take(this, LockOrder.Admission))
        {
            var refusal = Refusal(source);
            if (refusal is null)
            {
                _perSource[source] = _perSource.GetValueOrDefault(source) + 1;
                _admitted++;
            }
            return refusal;
        }
    }

    public void Release(IPAddress source)
    {
        using (LockOrder.Take(this, LockOrder.Admission))
        {
            if (!_perSource.TryGetValue(source, out var held))
            {
                return;
            }
            _admitted--;
            if (held <= 1)
            {
                _perSource.Remove(source);
            }
            else
            {
                _perSource[source] = held - 1;
            }
        }
    }

    public void Clear()
    {
        using (LockOrder.Take(this, LockOrder.Admission))
        {
            _perSource.Clear();
            _admitted = 0;
        }
    }

    // the last seats go only to sources that hold none yet, so one source filling the server leaves room for players
    private string? Refusal(IPAddress source)
    {
        var held = _perSource.GetValueOrDefault(source);
        if (held >= maxPerSource)
        {
            return $"{held} connections from this source";
        }
        var cap = held == 0 ? maxConnections : maxConnections - Math.Max(1, maxConnections / 20);
        return _admitted >= cap ? "server full" : null;
    }
}
