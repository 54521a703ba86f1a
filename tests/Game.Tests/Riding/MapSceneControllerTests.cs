/*
 * Checks what the map camera draws, how it follows the local rider and how the opponents' marks
 * come and go. The map is created and initialised on a fixture without a race world, and riders
 * are placed by hand as computer riders. The map reads the scene's player and opponents as the
 * host steps, so a test changes those first, steps, and then looks at the camera or the marks.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;
using PedalSprint.Game.Scene.Art;

namespace PedalSprint.Game.Tests.Riding;

public sealed class MapSceneControllerTests : IDisposable
{
    private readonly RaceFixture _race = new(withWorld: false);
    private readonly MapSceneController _map;

    public MapSceneControllerTests()
    {
        _map = RaceWorld.CreateMap(null);
        _map.Init();
    }

    public void Dispose() => _race.Dispose();

    [Fact]
    public void The_map_shows_riders_by_their_marks_and_leaves_their_models_to_the_race_view()
    {
        var rider = new GameObject("Rider");
        RaceLooks.Rider(new GameObject("Model", rider.transform), RiderModel.Male);
        RaceLooks.Shadow(new GameObject("Shadow", rider.transform).transform);
        var mark = new GameObject("Mark", rider.transform);
        RaceLooks.Mark(mark);
        var marks = new List<MeshRenderer>();
        mark.GetComponentsInChildren(marks);
        var looks = new List<MeshRenderer>();
        rider.GetComponentsInChildren(looks);
        var map = _map.MapCamera!.cullingMask;

        foreach (var look in looks)
        {
            // A culling mask has one bit per layer, so layer 3, say, is tested with 1 << 3 = 8.
            // Each part must be seen by exactly one of the two views: marks by the map, everything
            // else by the race.
            var bit = 1 << look.gameObject.layer;
            var isMark = marks.Contains(look);
            Assert.True(((map & bit) != 0) == isMark, $"{look.gameObject.name} should {(isMark ? "" : "not ")}be on the map");
            Assert.True(((RaceTemplates.RaceView & bit) != 0) != isMark, $"{look.gameObject.name} should {(isMark ? "not " : "")}be in the race view");
        }
        // Keeps the loop above from passing merely because few or no parts were found.
        Assert.True(looks.Count > 5, "a rider should be drawn in parts");
    }

    [Fact]
    public void The_map_camera_hovers_over_the_local_rider_and_turns_with_its_heading()
    {
        var camera = _map.MapCamera!.transform;
        camera.eulerAngles = new Vector3(90f, 0f, 0f);
        var rider = _race.AddNpc(Vector3.Zero, 0f);
        // A finished rider no longer rides, so the step leaves it at the position set below.
        rider._gameFinished = true;
        _race.Scene.player = rider;
        rider.transform.position = new Vector3(120f, 3f, -45f);
        rider.transform.eulerAngles = new Vector3(0f, 90f, 0f);

        _race.Host.Step();

        // The camera takes X and Z from the rider but stands at height 50, not 50 above the
        // rider's 3. It keeps looking straight down while its Y angle takes the rider's heading.
        Assert.True(Vector3.Distance(new Vector3(120f, 50f, -45f), camera.position) < 1e-3f, $"camera at {camera.position}");
        var angles = camera.eulerAngles;
        Assert.Equal(90f, angles.X, 0.01f);
        Assert.Equal(90f, angles.Y, 0.01f);
        Assert.True(_map.Design is { activeSelf: false });
    }

    [Fact]
    public void Without_a_local_rider_the_map_stands_still()
    {
        var before = _map.MapCamera!.transform.position;
        _race.Host.Run(0.5f);
        Assert.Equal(before, _map.MapCamera.transform.position);
    }

    [Fact]
    public void Marks_follow_their_riders_go_when_a_rider_leaves_and_vanish_on_clear()
    {
        var local = _race.AddNpc(Vector3.Zero, 0f, 10);
        // The local rider was made as an opponent; clearing the list leaves it only as the player,
        // so it gets no opponent mark and the count below is 2.
        _race.Scene.opponentPlayers.Clear();
        _race.Scene.player = local;
        var a = _race.AddNpc(new Vector3(1f, 0f, 2f), 0f, 888);
        var b = _race.AddNpc(new Vector3(-3f, 0f, 7f), 0f, 889);
        _map.Refresh();
        var marks = _map._opponentMarkInstances!;
        Assert.Equal(2, marks.Count);

        a.transform.localPosition = new Vector3(4f, 0f, 40f);
        _race.Host.Step();
        Assert.Equal(new Vector3(4f, 0f, 40f), marks[a].transform.localPosition);
        Assert.Same(_map.OpponentMarkContainer, marks[a].transform.parent);

        // a rider who left the race leaves the map
        EngineObject.Destroy(b.gameObject);
        // Two frames, so that the rider's destruction and the map's answer to it need not fall in
        // the same one.
        _race.Host.Step();
        _race.Host.Step();
        Assert.False(marks[b].activeSelf);
        Assert.True(marks[a].activeSelf);
        // The mark of a rider who left is only hidden and keeps its entry; Clear is what destroys
        // it.
        Assert.False(marks[b].IsDestroyed);

        // Copied first, because Clear empties the dictionary and the marks could not be checked
        // afterwards.
        var old = marks.Values.ToList();
        _map.Clear();
        _race.Host.Step();
        Assert.All(old, mark => Assert.True(mark.IsDestroyed));
        Assert.Empty(_map._opponentMarkInstances!);
    }
}
