/*
 * Runs a ticket-checking room server on real UDP, with a UdpRelay in front of it so that the link
 * can be cut at will. The constructor builds from the server outwards, because the relay needs the
 * server's port and the clients need the relay's. The test seats a rider, sees a second client
 * refused with the same ticket, then cuts the link until the rider rejoins and checks that it
 * holds the same seat.
 */
using System.Net;
using System.Security.Cryptography;
using PedalSprint.Api.Auth;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Server;
using PedalSprint.Rooms.Tickets;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Tests.Tickets;

/// <summary>A room server that checks tickets, behind a link that can go dark: a ticket admits its rider once, and again only to take its seat back.</summary>
public sealed class TicketRejoinTests : IDisposable
{
    private readonly TokenService _api = new(ECDsa.Create(ECCurve.NamedCurves.nistP256));
    private readonly RoomTicketVerifier _verifier;
    private readonly RoomServerHost _server;
    private readonly UdpRelay _proxy;
    private readonly ExternalServerWorld _world;

    public TicketRejoinTests()
    {
        _verifier = new RoomTicketVerifier(_api.PublicKeyPem);
        _server = new RoomServerHost(new RoomHubOptions { Tickets = _verifier });
        _server.Start("127.0.0.1", 0);
        _proxy = new UdpRelay(new IPEndPoint(IPAddress.Loopback, _server.Port), loss: 0, minDelayMs: 0, maxDelayMs: 1, seed: 5);
        _world = new ExternalServerWorld(_proxy.Port);
    }

    public void Dispose()
    {
        // Taken down in the reverse order of building, clients first.
        _world.Dispose();
        _proxy.Dispose();
        _server.Dispose();
        _verifier.Dispose();
        _api.Dispose();
    }

    [Fact]
    public void A_rider_whose_link_broke_takes_its_seat_back_with_its_ticket_and_no_one_else_gets_in_with_it()
    {
        var ticket = _api.CreateRoomTicket(3);
        var rider = Join(ticket);
        Assert.True(rider.Client.InRoom, "the ticket's first connection should be seated");
        var actor = rider.Actor;

        var thief = Join(ticket);
        Assert.Equal([JoinFailureReason.TicketRefused], thief.JoinFailures);

        // the rider's next connections carry the same ticket, spent by now
        _proxy.Cut = true;
        // The link stays cut until the client itself begins a rejoin; mended sooner, it might
        // recover without presenting its spent ticket again.
        _world.RunUntil(() => rider.Client.IsRejoining, "the link loss should start a rejoin", seconds: 10);
        _proxy.Cut = false;
        _world.RunUntil(() => !rider.Client.IsRejoining && !rider.Client.IsInterrupted, "the rider should take its seat back", seconds: 15);
        Assert.True(rider.Client.InRoom);
        // The same actor number shows the old seat taken back, not a new one given.
        Assert.Equal(actor, rider.Actor);
        Assert.Equal(1, _server.RoomCount);
    }

    private TestClient Join(string ticket)
    {
        // Does not wait for a connection here, because Reconnect has yet to supply the ticket.
        var client = _world.Connect(wait: false);
        client.Client.Reconnect(RoomWorld.GameVersion, ticket);
        _world.RunUntil(() => client.Client.IsConnected, "the ticket should be welcomed");
        client.Client.JoinOrCreateRoom("race");
        // Either answer ends the wait, so a refused join returns normally and the caller checks
        // which it was.
        _world.RunUntil(() => client.Client.InRoom || client.JoinFailures.Count > 0, "the join should be answered");
        return client;
    }
}
