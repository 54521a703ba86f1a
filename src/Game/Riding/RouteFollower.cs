using PedalSprint.Engine.Core;

namespace PedalSprint.Game.Riding;

/// <summary>
/// Keeps a rider's steering point a little ahead of it along the route: each first pass it finds where the rider
/// is along the route and puts the point <see cref="lookAhead"/> metres further on.
/// </summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class RouteFollower : Behaviour
{
    /// <summary>Metres between the rider's place on the route and its steering point.</summary>
    public float lookAhead = 8f;

    public Transform? target;

    /// <summary>The rider's distance along the route as last found.</summary>
    public float progress { get; private set; }

    private BicycleCtrl? _rider;

    protected override void Start()
    {
        _rider = GetComponent<BicycleCtrl>();
        // the point moves on its own; as a child it would be dragged along by the rider it steers
        target?.SetParent(null, true);
        Place();
    }

    protected override void Update()
    {
        if (_rider is { isRemote: true })
        {
            return;
        }
        Place();
    }

    protected override void OnDestroy()
    {
        if (target is not null && target.parent is null)
        {
            Destroy(target.gameObject);
        }
    }

    private void Place()
    {
        if (target is null || RaceRoute.instance?.path is not { } path)
        {
            return;
        }
        progress = path.NearestDistance(transform.position, progress);
        target.position = path.PointAt(progress + lookAhead);
    }
}
#pragma warning restore IDE1006
