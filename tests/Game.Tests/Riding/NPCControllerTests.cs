/*
 * Checks how NPCController fills a race with computer riders and how it resets. Init clears the
 * list and restarts the numbering, and AddNPCPlayers then adds riders up to __Config.NPC_COUNT,
 * counting the opponents already in the scene. Configuration and gender are therefore set before
 * the riders are added, and a host step follows before they are checked.
 */
using System.Numerics;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.Tests.Riding;

public sealed class NPCControllerTests : IDisposable
{
    private readonly RaceFixture _race = new(withWorld: false);

    public void Dispose() => _race.Dispose();

    [Theory]
    [InlineData(4, 3, UserInfo.Gender.MALE, new[] { 1 })]
    [InlineData(0, 0, UserInfo.Gender.MALE, new int[0])]
    [InlineData(-2, 0, UserInfo.Gender.MALE, new int[0])]
    [InlineData(6, 0, UserInfo.Gender.MALE, new[] { 1, 2, 3, 4, 5, 1 })]
    [InlineData(5, 0, UserInfo.Gender.FEMALE, new[] { 1, 2, 3, 1, 2 })]
    public void The_race_is_filled_up_with_numbered_computer_riders(int npcCount, int humans, UserInfo.Gender gender, int[] jerseys)
    {
        __Config.NPC_COUNT = npcCount;
        _race.Scene.userInfo!.gender = gender;
        for (var i = 0; i < humans; i++)
        {
            _race.Scene.opponentPlayers[100 + i] = _race.AddNpc(Vector3.Zero, 0f, 100 + i);
        }
        _race.Npcs.Init();

        _race.Npcs.AddNPCPlayers();
        _race.Host.Step();

        var riders = _race.Npcs.npcPlayers;
        Assert.Equal(jerseys, riders.Select(r => r.userInfo!.jeseyId));
        // Ids count up from 888 and names from 1, so the third rider is 890, "Computer Player 3".
        Assert.Equal(Enumerable.Range(888, jerseys.Length), riders.Select(r => r.userInfo!.id));
        Assert.Equal(Enumerable.Range(1, jerseys.Length).Select(n => "Computer Player " + n), riders.Select(r => r.userInfo!.displayName));
        Assert.All(riders, r => Assert.True(r.isNPC && r.userInfo!.gender == gender && _race.Scene.opponentPlayers[r.userInfo.id] == r));
        Assert.All(riders, r => Assert.Same(_race.Scene.BicycleContainer.transform, r.transform.parent));
    }

    [Fact]
    public void Init_removes_the_computer_riders_and_numbering_starts_again()
    {
        _race.Npcs.AddNPCPlayers();
        // A copy is needed, since Init empties the list itself.
        var first = _race.Npcs.npcPlayers.ToList();
        _race.Host.Step();

        _race.Npcs.Init();
        _race.Host.Step();
        // The name and jersey come from the restarted count and not from the id: 900 still gives
        // number 1.
        _race.Npcs.AddNPC(900);

        Assert.All(first, r => Assert.True(r.IsDestroyed));
        var again = Assert.Single(_race.Npcs.npcPlayers);
        Assert.Equal(("Computer Player 1", 1), (again.userInfo!.displayName, again.userInfo.jeseyId));
    }

    [Fact]
    public void Each_computer_rider_draws_its_target_between_the_active_bounds()
    {
        (__Config.NPC_SPEED_MIN, __Config.NPC_SPEED_MAX) = (30f, 35f);
        _race.Npcs.AddNPCPlayers();
        _race.Host.Step();
        Assert.All(_race.Npcs.npcPlayers, r =>
        {
            Assert.InRange(r._npcAvgSpeed, 30f, 35f);
            Assert.InRange(r._npcSpeedFactor, 1f, 3.9f);
            Assert.InRange(r.initialAlignPosition, -1f, 5f);
        });
    }
}
