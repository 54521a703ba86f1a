using PedalSprint.Engine.Core;

namespace PedalSprint.Game.UI;

/// <summary>
/// A HUD's list of riders, one row each: it owns the rows, makes one for a rider first seen, drops those of riders
/// no longer listed and puts the rows in the riders' order. Nothing is allocated once every rider has its row.
/// </summary>
public sealed class RiderRows<TRider, TRow>(Func<TRider, TRow> create)
    where TRider : class
    where TRow : Behaviour
{
    private readonly Dictionary<TRider, TRow> _rows = [];
    private readonly List<TRider> _gone = [];

    public IReadOnlyDictionary<TRider, TRow> Rows => _rows;

    public bool TryGet(TRider rider, out TRow row) => _rows.TryGetValue(rider, out row!);

    /// <summary>The rider's row, made now if it has none.</summary>
    public TRow RowOf(TRider rider)
    {
        if (!_rows.TryGetValue(rider, out var row))
        {
            row = create(rider);
            _rows[rider] = row;
        }
        return row;
    }

    /// <summary>Destroys the rows of riders not in <paramref name="listed"/>.</summary>
    public void DropAllBut(ICollection<TRider> listed)
    {
        _gone.Clear();
        foreach (var rider in _rows.Keys)
        {
            if (!listed.Contains(rider))
            {
                _gone.Add(rider);
            }
        }
        foreach (var rider in _gone)
        {
            EngineObject.Destroy(_rows[rider].gameObject);
            _rows.Remove(rider);
        }
    }

    /// <summary>Moves the rider's row to the end of the list: called over the riders in order, it puts the rows in that order.</summary>
    public TRow Place(TRider rider)
    {
        var row = _rows[rider];
        row.transform.SetAsLastSibling();
        return row;
    }
}
