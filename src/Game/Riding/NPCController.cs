using PedalSprint.Engine.Core;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.Riding;

/// <summary>Fills a sprint race up to <c>NPC_COUNT</c> riders with computer riders, and removes them on re-initialisation.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class NPCController : Behaviour
{
    public List<BicycleCtrl> npcPlayers = new();
    public List<int> usedJerseys = new();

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
