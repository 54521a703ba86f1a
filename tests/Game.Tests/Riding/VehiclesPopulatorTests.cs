/*
 * Checks how traffic is placed along a line of waypoints, driven, parked and reused. The
 * constructor lays out a straight line of 20 points on a fixture without a world, and
 * CreatePopulator then starts a populator on it, with or without cars of its own. Cars made by the
 * populator are switched off at their last waypoint and handed out again, while foreign cars are
 * destroyed there. Several tests tell the two apart by comparing active cars with the container's
 * child count, which includes parked ones.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;

namespace PedalSprint.Game.Tests.Riding;

public sealed class VehiclesPopulatorTests : IDisposable
{
    private readonly RaceFixture _race = new(withWorld: false);
    private readonly WayPoints _line;

    public VehiclesPopulatorTests()
    {
        var line = new GameObject("WayPoints");
        // Point n lies at z = 10n, from 0 to 190, and the expected positions and indexes in the
        // tests rest on this spacing. The points are added before Build, which names and collects
        // them.
        for (var i = 0; i < 20; i++)
        {
            new GameObject("p", line.transform).transform.position = new Vector3(0f, 0f, i * 10f);
        }
        _line = line.AddComponent<WayPoints>();
        _line.Build();
    }

    public void Dispose() => _race.Dispose();

    [Fact]
    public void Build_names_the_points_in_child_order()
    {
        Assert.Equal(20, _line.points.Length);
        Assert.Equal("Waypoint_0", _line.points[0].gameObject.name);
        Assert.Equal(new Vector3(0f, 0f, 190f), _line.points[19].position);
    }

    [Fact]
    public void Build_keeps_no_empty_slots_for_objects_inside_a_point()
    {
        // The marker is a grandchild of the line. Counting all descendants would make 21 slots,
        // but Build must still give 20 points, each a direct child.
        new GameObject("marker", _line.points[3]);
        _line.Build();

        Assert.Equal(20, _line.points.Length);
        Assert.All(_line.points, p => Assert.Same(_line.transform, p.parent));
    }

    [Fact]
    public void Four_cars_start_at_the_far_end_and_leave_at_the_last_waypoint()
    {
        var populator = CreatePopulator();

        // placed on their waypoints (and so already heading for the next one)
        var cars = _race.Scene.VehiclesContainer.GetComponentsInChildrenList<AICar>().OrderByDescending(c => c.currentPoint).ToList();
        // A car's currentPoint is the one it is heading for: the first stands on point 18 at z =
        // 180 and aims for 19, and the others follow one point apart.
        Assert.Equal([180f, 170f, 160f, 150f], cars.Select(c => c.transform.position.Z));
        Assert.Equal([19, 18, 17, 16], cars.Select(c => c.currentPoint));
        Assert.All(cars, c => Assert.Equal(19, c.destroyPoint));

        _race.Host.Run(10f, 0.05f);
        Assert.All(cars, c => Assert.False(c.gameObject.activeSelf, "a car should leave the road at its last waypoint"));
        // Parked cars are inactive, and the child lookup passes over them, so the list is empty
        // although the objects still exist.
        Assert.Empty(_race.Scene.VehiclesContainer.GetComponentsInChildrenList<AICar>());
        Assert.NotNull(populator);
    }

    [Fact]
    public void A_car_that_left_comes_back_as_the_next_car_of_its_kind_placed_afresh()
    {
        var populator = CreatePopulator();
        var made = _race.Scene.VehiclesContainer.transform.childCount;
        // The four cars on the road come out of the parked stock, so the child count is just the
        // number of kinds times the cars kept of each.
        Assert.Equal(RaceTemplates.Cars.Length * VehiclesPopulator.ParkedPerKind, made);
        _race.Host.Run(10f, 0.05f);

        var again = new List<AICar>();
        for (var i = 0; i < 40; i++)
        {
            // No step runs between the 40 requests, so no car can finish and be handed out twice
            // in this loop.
            again.Add(populator._CloneRandomVehicle(3)!);
        }

        Assert.All(again, car =>
        {
            Assert.True(car.gameObject.activeSelf);
            // Point 3 lies at z = 30, and the last point is five further on, 8. Position and
            // rotation must be set anew, since a reused car was parked at the end of an earlier
            // drive.
            Assert.Equal((new Vector3(0f, 0f, 30f), Quaternion.Identity), (car.transform.position, car.transform.rotation));
            Assert.Equal((3, 8), (car.currentPoint, car.destroyPoint));
        });
        // only kinds asked for more often than parked are made anew
        var kinds = again.GroupBy(c => c.gameObject.name).Sum(g => Math.Max(g.Count(), VehiclesPopulator.ParkedPerKind));
        // A kind asked for less often than its stock still has all its parked cars in the
        // container, hence the larger of the two numbers for each kind.
        Assert.Equal(kinds, _race.Scene.VehiclesContainer.transform.childCount);

        _race.Host.Run(10f, 0.05f);
        Assert.Empty(_race.Scene.VehiclesContainer.GetComponentsInChildrenList<AICar>());
    }

    [Fact]
    public void A_car_the_populator_did_not_make_is_destroyed_at_its_last_waypoint()
    {
        // No cars of its own, so the hand-made one is the sole car and cannot have come from the
        // parked stock.
        CreatePopulator(cars: false);
        var car = new GameObject("Car").AddComponent<AICar>();
        car.speed = 50f;
        car.currentPoint = 18;
        car.destroyPoint = 19;
        car.transform.position = new Vector3(0f, 0f, 175f);

        _race.Host.Run(2f, 0.02f);
        Assert.True(car.IsDestroyed);
    }

    /// <summary>
    /// The start is the nearest point minus 5, and the car leaves at the nearest point itself: 12
    /// gives 7 and 12. The index is not held at zero, so 2 gives -3. A destroyAt of -1 tells the
    /// test to clone no car.
    /// </summary>
    [Theory]
    [InlineData(12, 7, 12)]
    [InlineData(19, 14, 19)]
    [InlineData(5, 0, -1)]
    [InlineData(2, -3, -1)]
    public void New_cars_start_five_waypoints_behind_the_rider(int nearest, int index, int destroyAt)
    {
        var populator = CreatePopulator();
        // One unit past the point, for example z = 121 for point 12, which leaves that point
        // clearly the nearest.
        var rider = _race.AddNpc(new Vector3(0.5f, 0f, nearest * 10f + 1f), 0f);
        rider._gameFinished = true;
        _race.Scene.player = rider;

        Assert.Equal(index, populator.GetCurrentClonablePositionIndex());
        if (destroyAt >= 0)
        {
            var car = populator._CloneRandomVehicle(index)!;
            Assert.Equal((index, destroyAt), (car.currentPoint, car.destroyPoint));
        }
    }

    [Fact]
    public void Without_a_rider_the_bicycle_container_is_the_reference()
    {
        var populator = CreatePopulator();
        // z = 100 is point 10, and five behind that is 5.
        _race.Scene.BicycleContainer.transform.position = new Vector3(0f, 0f, 100f);
        Assert.Equal(5, populator.GetCurrentClonablePositionIndex());
    }

    [Fact]
    public void A_car_is_added_every_6_to_9_seconds_near_the_rider()
    {
        var populator = CreatePopulator();
        var rider = _race.AddNpc(new Vector3(0f, 0f, 120f), 0f);
        rider._gameFinished = true;
        _race.Scene.player = rider;
        // Run before the first set of cars is taken, so the four starting cars are not counted as
        // new.
        _race.Host.Step();
        var spawned = new List<double>();
        // cars are parked and reused, so a new one is a car that was not on the road the frame before
        var onRoad = new HashSet<AICar>(_race.Scene.VehiclesContainer.GetComponentsInChildrenList<AICar>());

        // 2400 frames of 1/60 second make 40 seconds. With gaps of 6 to 9 seconds that allows 4 to
        // 6 new cars.
        for (var i = 0; i < 60 * 40; i++)
        {
            _race.Host.Step(1f / 60f);
            var now = _race.Scene.VehiclesContainer.GetComponentsInChildrenList<AICar>();
            foreach (var car in now)
            {
                if (!onRoad.Contains(car))
                {
                    spawned.Add(_race.Host.Time);
                    // The rider at z = 120 is nearest to point 12, so each new car must leave
                    // there.
                    Assert.Equal(12, car.destroyPoint);
                }
            }
            // Replaced on each frame, so a car that was parked and comes back counts as new again.
            onRoad = new HashSet<AICar>(now);
        }

        Assert.InRange(spawned.Count, 4, 6);
        // Pairs each arrival with the next one, so the wait before the first car is not measured.
        var gaps = spawned.Zip(spawned.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, gap => Assert.InRange(gap, 5.99, 9.01));
        Assert.NotNull(populator);
    }

    [Fact]
    public void A_car_whose_last_point_is_never_reached_laps_the_line()
    {
        CreatePopulator(cars: false);
        var car = new GameObject("Car").AddComponent<AICar>();
        car.speed = 200f;
        car.currentPoint = 18;
        // destroyPoint is not set here, unlike in the test with the foreign car, so the car drives
        // past point 19 and goes on to 0.
        car.transform.position = new Vector3(0f, 0f, 175f);

        var seen = new List<int>();
        for (var i = 0; i < 600 && seen.Count < 25; i++)
        {
            _race.Host.Step(0.01f);
            // Only changes are recorded, so the list shows the order in which points became the
            // target and not how long each one lasted.
            if (seen.Count == 0 || seen[^1] != car.currentPoint)
            {
                seen.Add(car.currentPoint);
            }
        }
        Assert.False(car.IsDestroying);
        Assert.Contains(0, seen);
        Assert.True(seen.IndexOf(0) > seen.IndexOf(19), "the car should wrap from the last waypoint to the first");
    }

    private VehiclesPopulator CreatePopulator(bool cars = true)
    {
        var populator = new GameObject("VehiclesPopulator").AddComponent<VehiclesPopulator>();
        populator.waypoints = _line;
        populator.Cars = cars ? RaceTemplates.Cars : [];
        // The zero-length step starts the populator, which places its first cars then. The
        // waypoints and the car list must therefore be assigned before it.
        _race.Host.Step(0f);
        return populator;
    }
}

internal static class ComponentListExtensions
{
    /// <summary>
    /// Returns a new list on each call, so a test can keep one frame's result and compare it with
    /// the next. Inactive objects are left out, which the traffic tests rely on to tell driving
    /// cars from parked ones.
    /// </summary>
    public static List<T> GetComponentsInChildrenList<T>(this GameObject root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list);
        return list;
    }
}
