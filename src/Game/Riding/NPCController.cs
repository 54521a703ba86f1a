using PedalSprint.Engine.Core;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding.Fit;

namespace PedalSprint.Game.Riding;

/// <summary>Fills a sprint race up to <c>NPC_COUNT</c> riders with computer riders, and removes them on re-initialisation.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class NPCController : Behaviour
{
    public List<BicycleCtrl> npcPlayers = new();
    public List<int> usedJerseys = new();

    /// <summary>The earlier ride the next sprint races against as a ghost; null races none.</summary>
    public SavedRide? ghostRide;

    /// <summary>The ghost rider of this race; null when there is none.</summary>
    public BicycleCtrl? ghost;

    public const string GhostPrefix = "Ghost · ";

    /// <summary>How see-through a ghost is drawn: the share of its colour that covers what is behind.</summary>
    public const float GhostOpacity = 0.45f;

    public static NPCController? instance => InstanceOf<NPCController>();

    /// <summary>Destroys every computer rider and starts the lists afresh.</summary>
    public void Init()
    {
        foreach (var npc in npcPlayers)
        {
            Destroy(npc.gameObject);
        }
        npcPlayers = new List<BicycleCtrl>();
        usedJerseys = new List<int>();
        if (ghost is not null)
        {
            Destroy(ghost.gameObject);
        }
        ghost = null;
        ghostRide = null;
    }

    /// <summary>Adds as many computer riders as the race lacks: <c>NPC_COUNT</c> minus the opponents registered.</summary>
    public void AddNPCPlayers()
    {
        var opponents = SceneController.instance?.opponentPlayers.Count ?? 0;
        var n = __Config.NPC_COUNT - opponents;
        for (var i = 0; i < n; i++)
        {
            AddNPC(__Config.NPC_ID_START + i);
        }
        if (ghostRide is not null)
        {
            AddGhost(ghostRide);
        }
    }

    /// <summary>
    /// Adds a see-through rider beside the computer riders that replays <paramref name="ride"/>, named "Ghost · " and the
    /// ride's date; it keeps the local rider's looks, since it is the rider's own earlier ride.
    /// </summary>
    public void AddGhost(SavedRide ride)
    {
        var scene = SceneController.instance;
        if (scene is null || R.data is not { } registry)
        {
            return;
        }
        var local = scene.userInfo;
        var record = new UserInfo
        {
            id = __Config.NPC_ID_START - 1,
            displayName = GhostPrefix + ride.startUtc.ToLocalTime().ToString("d MMM yyyy", System.Globalization.CultureInfo.InvariantCulture),
            gender = local?.gender ?? UserInfo.Gender.MALE,
            jeseyId = local?.jeseyId is > 0 and var jersey ? jersey : 1,
        };
        var rider = registry.scene.BicycleNPC.Instantiate<BicycleCtrl>(scene.BicycleContainer.transform, false);
        rider.transform.position = System.Numerics.Vector3.Zero;
        rider.ghostRide = ride;
        rider.SetUserInfo(record, true);
        var meshes = new List<Engine.Rendering.MeshRenderer>();
        rider.gameObject.GetComponentsInChildren(meshes);
        foreach (var mesh in meshes)
        {
            if (mesh.material is { } material)
            {
                var seeThrough = material.Clone();
                seeThrough.color = material.color.WithAlpha(material.color.a * GhostOpacity);
                mesh.material = seeThrough;
            }
        }
        ghost = rider;
    }

    public void AddNPC(int userId)
    {
        var scene = SceneController.instance;
        if (scene is null || R.data is not { } registry)
        {
            return;
        }
        var record = _GetRandomUserInfo();
        record.id = userId;
        var npc = registry.scene.BicycleNPC.Instantiate<BicycleCtrl>(scene.BicycleContainer.transform, false);
        npc.transform.position = System.Numerics.Vector3.Zero;
        npc.SetUserInfo(record, true);
        if (Socket.GetNpcSeed() is { } seed)
        {
            npc.SeedNpc(unchecked(seed + userId * 7919));
        }
        npcPlayers.Add(npc);
    }

    protected override void Awake() => RegisterInstance<NPCController>();

    private UserInfo _GetRandomUserInfo()
    {
        var gender = SceneController.instance?.userInfo?.gender ?? UserInfo.Gender.MALE;
        var k = usedJerseys.Count;
        // Jerseys go in turn, not at random: 1 to 3 for female riders, otherwise 1 to 5, then from
        // 1 again.
        var jersey = gender == UserInfo.Gender.FEMALE ? k % 3 + 1 : k % 5 + 1;
        usedJerseys.Add(jersey);
        return new UserInfo
        {
            displayName = "Computer Player " + (npcPlayers.Count + 1),
            gender = gender,
            jeseyId = jersey,
        };
    }
}
#pragma warning restore IDE1006
