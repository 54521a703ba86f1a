/*
 * Checks which user id another room member sees after the game has joined a room, with and without
 * a ticket verifier in the embedded room service. A test picks the room service first, then starts
 * the Socket, calls InitUser and ends in UserIdSeenByPeer, which joins the game and then a second
 * client to the same room. The fixture, verifier, socket and peer are made per test and released
 * in DisposeAsync.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Tests.Flow;
using PedalSprint.Rooms.Tickets;

namespace PedalSprint.Game.Tests.Online;

/// <summary>The game's room connection proves who the player is with its REST server's ticket, when it offers one.</summary>
public sealed class SocketTicketTests(CannedServer server) : OnlineTestBase(server), IAsyncLifetime
{
    /// <summary>
    /// A fresh name keeps players of other tests out of the room, since the peer waits for a player
    /// count of exactly two.
    /// </summary>
    private readonly string _room = "room-" + Guid.NewGuid().ToString("N");
    private ApiFixture? _api;
    private RoomTicketVerifier? _tickets;
    private Socket? _socket;
    private RoomPeer? _peer;

    public async Task InitializeAsync()
    {
        _api = await ApiFixture.StartAsync();
        _tickets = new RoomTicketVerifier(_api.Server.Tokens.PublicKeyPem);
    }

    public async Task DisposeAsync()
    {
        if (_socket is not null)
        {
            EngineObject.Destroy(_socket.gameObject);
            Host.Step();
        }
        _peer?.Dispose();
        // Swaps the verifying room service out before the verifier is disposed, so the static
        // connection setting does not go on using a disposed verifier.
        RoomConnection.UseEmbedded();
        _tickets?.Dispose();
        if (_api is not null)
        {
            await _api.DisposeAsync();
        }
    }

    [Fact]
    public void A_player_who_signs_in_after_the_scene_started_joins_as_its_ticket_says()
    {
        RoomConnection.UseEmbedded(_tickets);
        __Config.SERVER_API_PATH = _api!.Server.BaseUrl;
        // a credential from before that this server does not take: no ticket for it
        __Config.TOKEN = "Bearer stale";
        StartSocket();

        // signed in as 3 only now; the game still claims 11 for itself
        __Config.USER_ID = 3;
        __Config.TOKEN = _api.Server.Tokens.CreateBearer(3);
        Socket.InitUser(11);

        Assert.Equal(3, UserIdSeenByPeer());
    }

    [Fact]
    public void Without_tickets_from_its_server_the_game_joins_an_open_room_service_as_before()
    {
        RoomConnection.UseEmbedded();
        __Config.USER_ID = 11;
        StartSocket();
        Socket.InitUser(11);

        // the canned server has no ticket to give
        Assert.Equal(11, UserIdSeenByPeer());
        Assert.Contains(LogLines, l => l.Contains("no room ticket", StringComparison.Ordinal));
    }

    private void StartSocket()
    {
        _socket = new GameObject("Socket").AddComponent<Socket>();
        Socket.Init();
    }

    private int UserIdSeenByPeer()
    {
        var joined = false;
        Socket.JoinRoom(_room, () => joined = true);
        Assert.True(StepUntil(() => joined), "the game should join its room");

        // 99 differs from the ids 3 and 11 used by the tests, so the two players cannot be
        // confused.
        _peer = new RoomPeer(userId: 99);
        _peer.Client.JoinOrCreateRoom(_room);
        Assert.True(StepUntil(() =>
        {
            // The peer's client advances only when serviced, so the polling condition has to do it
            // before it looks at the room.
            _peer.Service(0.016);
            return _peer.Client.CurrentRoom?.Players.Count == 2;
        }), "the peer should see the game's player");
        var game = _peer.Client.CurrentRoom!.Players.Single(p => !p.IsLocal);
        // A missing property reads as 0, which matches neither expected id and so fails the test.
        return game.Get("userId", 0);
    }
}
