/*
 * Keeps an overhead camera and a set of opponent marks in step with the race. Marks are held in a
 * dictionary keyed by rider: Clear destroys them and starts an empty one, Refresh adds those
 * missing, and Update moves the camera and then the marks each frame. Refresh reads the scene's
 * opponents at the moment it is called, so a rider registered later has no mark until it runs
 * again.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Core;

namespace PedalSprint.Game.Riding;

/// <summary>The race map: an overhead camera above the local rider, turning with its heading, and one mark per opponent.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class MapSceneController : Behaviour
{
    public Camera? MapCamera;
    public Transform? OpponentMarkContainer;
    public GameObject? Design;

    /// <summary>
    /// Null until Clear or Refresh first runs. An entry outlasts its rider and goes only when Clear
    /// replaces the dictionary.
    /// </summary>
    public Dictionary<BicycleCtrl, GameObject>? _opponentMarkInstances;

    public static MapSceneController? instance => InstanceOf<MapSceneController>();

    public void Init() => Clear();

    /// <summary>Destroys every mark and starts an empty map of them.</summary>
    public void Clear()
    {
        if (_opponentMarkInstances is not null)
        {
            foreach (var mark in _opponentMarkInstances.Values)
            {
                Destroy(mark);
            }
        }
        _opponentMarkInstances = new Dictionary<BicycleCtrl, GameObject>();
    }

    /// <summary>Gives every opponent of the race a mark; called once per race when the HUD opens.</summary>
    public void Refresh()
    {
        var scene = SceneController.instance;
        if (scene is null || R.data is not { } registry || OpponentMarkContainer is null)
        {
            return;
        }
        _opponentMarkInstances ??= new Dictionary<BicycleCtrl, GameObject>();
        foreach (var rider in scene.opponentPlayers.Values)
        {
            // Calling again for the same riders makes no second mark.
            if (_opponentMarkInstances.ContainsKey(rider))
            {
                continue;
            }
            _opponentMarkInstances[rider] = scene.CreateInstance(registry.scene.OpponentMark, OpponentMarkContainer);
        }
    }

    public void UpdateMapCamera()
    {
        var player = SceneController.instance?.player;
        if (MapCamera is null || player is null)
        {
            return;
        }
        var cameraTransform = MapCamera.transform;
        var p = player.transform.position;
        // The camera keeps its own height: at Y 100 over a rider at (12, 1, 40) it goes to (12,
        // 100, 40).
        cameraTransform.position = new System.Numerics.Vector3(p.X, cameraTransform.position.Y, p.Z);
        var e = cameraTransform.eulerAngles;
        // Only the heading is copied, so the camera's downward tilt survives.
        cameraTransform.eulerAngles = new System.Numerics.Vector3(e.X, player.transform.eulerAngles.Y, e.Z);
    }

    public void UpdateOpponentMarks()
    {
        if (_opponentMarkInstances is null)
        {
            return;
        }
        foreach (var (rider, mark) in _opponentMarkInstances)
        {
            if (mark.IsDestroying)
            {
                continue;
            }
            // the mark of a rider who left goes from the map with him
            if (rider.IsDestroyed || rider.IsDestroying)
            {
                mark.SetActive(false);
                continue;
            }
            // Local positions are copied unscaled, so marks match the riders only while both
            // parents' spaces agree.
            mark.transform.localPosition = rider.transform.localPosition;
        }
    }

    protected override void Awake()
    {
        RegisterInstance<MapSceneController>();
        Design?.SetActive(false);
    }

    protected override void Update()
    {
        // Without a living local rider the marks stop too, not just the camera.
        if (Alive(SceneController.instance?.player) is null)
        {
            return;
        }
        UpdateMapCamera();
        UpdateOpponentMarks();
    }
}
#pragma warning restore IDE1006
