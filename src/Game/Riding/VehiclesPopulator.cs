using System.Collections;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Routines;
using PedalSprint.Game.Core;

namespace PedalSprint.Game.Riding;

/// <summary>Puts traffic on the waypoint line: four cars at its far end at start, then one every 6 to 9 seconds behind the rider.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class VehiclesPopulator : Behaviour
{
    public WayPoints? waypoints;
    public Template[] Cars = [];
    public int minimumTravelPoints = 5;

    public static VehiclesPopulator? instance => InstanceOf<VehiclesPopulator>();

    private Routine? _cloning;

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
        var template = Cars[RidingRandom.Range(0, Cars.Length)];
        var car = template.Instantiate<AICar>();
        if (SceneController.instance?.VehiclesContainer is { } container)
        {
            car.transform.SetParent(container.transform, true);
        }
        car.transform.position = waypoints.points[positionIndex].position;
        car.currentPoint = positionIndex;
        car.destroyPoint = Math.Clamp(positionIndex + minimumTravelPoints, positionIndex, l - 1);
        return car;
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
        Init();
    }

    private IEnumerator _CloneVehicle()
    {
        while (true)
        {
            yield return new WaitForSeconds(RidingRandom.Range(6, 10));
            var i = GetCurrentClonablePositionIndex();
            if (i > 0)
            {
                _CloneRandomVehicle(i);
            }
        }
    }
}
#pragma warning restore IDE1006
