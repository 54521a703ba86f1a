using System.Collections;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.Routines;
using PedalSprint.Game.Core;

namespace PedalSprint.Game.Riding;

/// <summary>
/// Puts traffic on the waypoint line: four cars at its far end at start, then one every 6 to 9 seconds behind the
/// rider. A car that leaves is parked, switched off, and comes back as the next car of its kind, so steady traffic
/// makes no garbage; a few of each kind are made with the scene.
/// </summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class VehiclesPopulator : Behaviour
{
    public WayPoints? waypoints;
    public Template[] Cars = [];
    public int minimumTravelPoints = 5;

    public static VehiclesPopulator? instance => InstanceOf<VehiclesPopulator>();

    /// <summary>Cars of each kind made with the scene, ready before the first is needed.</summary>
    public const int ParkedPerKind = 2;

    private Routine? _cloning;
    private readonly Dictionary<AICar, int> _kindOf = new();
    private Stack<AICar>[] _parked = [];
    private readonly List<MeshRenderer> _renderers = new();

    private int pointCount => waypoints?.points.Length ?? 0;

    /// <summary>Four cars near the end of the line, each leaving at the last waypoint.</summary>
    public void Init()
    {
        var l = pointCount;
        for (var n = 2; n <= 5; n++)
        {
            if (l - n >= 0)
            {
                _CloneRandomVehicle(l - n);
            }
        }
    }

    public AICar? _CloneRandomVehicle(int positionIndex)
    {
        var l = pointCount;
        if (Cars.Length == 0 || waypoints is null || positionIndex < 0 || positionIndex >= l)
        {
            return null;
        }
        var kind = RidingRandom.Range(0, Cars.Length);
        var car = Unpark(kind) ?? Make(kind);
        // placed as a freshly made car stands: facing +Z until its first drive turns it
        car.transform.SetPositionAndRotation(waypoints.points[positionIndex].position, System.Numerics.Quaternion.Identity);
        car.currentPoint = positionIndex;
        car.destroyPoint = Math.Clamp(positionIndex + minimumTravelPoints, positionIndex, l - 1);
        car.gameObject.SetActive(true);
        return car;
    }

    /// <summary>A car reached its last waypoint: parked for reuse if it is one of ours, otherwise destroyed.</summary>
    public void Leave(AICar car)
    {
        if (!_kindOf.TryGetValue(car, out var kind) || kind >= _parked.Length)
        {
            Destroy(car.gameObject);
            return;
        }
        car.gameObject.SetActive(false);
        _parked[kind].Push(car);
    }

    private AICar? Unpark(int kind)
    {
        if (kind >= _parked.Length)
        {
            return null;
        }
        while (_parked[kind].TryPop(out var car))
        {
            if (!car.IsDestroying && !car.IsDestroyed)
            {
                return car;
            }
            _kindOf.Remove(car);
        }
        return null;
    }

    private AICar Make(int kind)
    {
        var car = Cars[kind].Instantiate<AICar>();
        if (SceneController.instance?.VehiclesContainer is { } container)
        {
            car.transform.SetParent(container.transform, true);
        }
        _kindOf[car] = kind;
        return car;
    }

    // a parked car is not drawn, so its shape would go up to the window only when it first drives
    private void PrepareLooks(AICar car)
    {
        if (Graphics.Backend is not { } backend)
        {
            return;
        }
        _renderers.Clear();
        car.gameObject.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (var renderer in _renderers)
        {
            if (renderer.mesh is { } mesh)
            {
                backend.Prepare(mesh);
            }
        }
    }

    private void ParkSpareCars()
    {
        _parked = new Stack<AICar>[Cars.Length];
        for (var kind = 0; kind < Cars.Length; kind++)
        {
            _parked[kind] = new Stack<AICar>(ParkedPerKind);
            for (var n = 0; n < ParkedPerKind; n++)
            {
                var car = Make(kind);
                car.gameObject.SetActive(false);
                PrepareLooks(car);
                _parked[kind].Push(car);
            }
        }
    }

    /// <summary>The waypoint a new car starts from: <see cref="minimumTravelPoints"/> before the one nearest the rider.</summary>
    public int GetCurrentClonablePositionIndex()
    {
        var scene = SceneController.instance;
        var reference = Alive(scene?.player)?.transform.position ?? scene?.BicycleContainer.transform.position ?? System.Numerics.Vector3.Zero;
        var best = 99999f;
        var index = 0;
        var points = waypoints?.points ?? [];
        for (var i = 0; i < points.Length; i++)
        {
            var d = System.Numerics.Vector3.Distance(points[i].position, reference);
            if (d < best)
            {
                best = d;
                index = i;
            }
        }
        return index - minimumTravelPoints;
    }

    // Hiding the race world ends the routines of everything in it, so the traffic starts again whenever the
    // world comes back; the cars keep coming for the whole life of the scene.
    protected override void OnEnable()
    {
        if (_cloning is not { IsRunning: true })
        {
            _cloning = StartCoroutine(_CloneVehicle());
        }
    }

    protected override void Start()
    {
        RegisterInstance<VehiclesPopulator>();
        ParkSpareCars();
        Init();
    }

    private IEnumerator _CloneVehicle()
    {
        var wait = new WaitForSeconds(0f);
        while (true)
        {
            wait.seconds = RidingRandom.Range(6, 10);
            yield return wait;
            var i = GetCurrentClonablePositionIndex();
            if (i > 0)
            {
                _CloneRandomVehicle(i);
            }
        }
    }
}
#pragma warning restore IDE1006
