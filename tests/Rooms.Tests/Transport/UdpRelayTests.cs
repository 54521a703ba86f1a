/*
 * Places a UdpRelay between two plain loopback sockets, _game and _server, and checks that it
 * carries datagrams both ways and drops them while its link is cut. Each test sends to the relay's
 * port and reads at the far socket, with time limits so that a lost datagram fails the test and
 * does not hang it.
 */
using System.Net;
using System.Net.Sockets;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Tests.Transport;

public sealed class UdpRelayTests : IDisposable
{
    private readonly UdpClient _server = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient _game = new(new IPEndPoint(IPAddress.Loopback, 0));

    public void Dispose()
    {
        _server.Dispose();
        _game.Dispose();
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 20)]
    public async Task A_datagram_reaches_the_server_and_its_answer_the_game_that_sent_it(int minDelayMs, int maxDelayMs)
    {
        using var relay = new UdpRelay((IPEndPoint)_server.Client.LocalEndPoint!, minDelayMs: minDelayMs, maxDelayMs: maxDelayMs, seed: 1);
        await _game.SendAsync(new byte[] { 1, 2, 3 }, new IPEndPoint(IPAddress.Loopback, relay.Port));

        var atServer = await Receive(_server);
        // The sender address seen here is the relay's, so the answer also passes through it; that
        // makes one datagram each way and a Forwarded count of 2.
        await _server.SendAsync(new byte[] { 9 }, atServer.RemoteEndPoint);
        var atGame = await Receive(_game);

        Assert.Equal([1, 2, 3], atServer.Buffer);
        Assert.Equal([9], atGame.Buffer);
        Assert.Equal(2, relay.Forwarded);
    }

    [Fact]
    public async Task A_cut_link_loses_everything_until_it_is_mended()
    {
        using var relay = new UdpRelay((IPEndPoint)_server.Client.LocalEndPoint!) { Cut = true };
        var front = new IPEndPoint(IPAddress.Loopback, relay.Port);
        await _game.SendAsync(new byte[] { 1 }, front);
        // The drop must be seen before the link is mended, or the first datagram might still be
        // waiting and go through.
        await WaitUntil(() => relay.Dropped == 1);

        relay.Cut = false;
        await _game.SendAsync(new byte[] { 2 }, front);

        // The first datagram to arrive is the second one sent.
        Assert.Equal([2], (await Receive(_server)).Buffer);
        Assert.Equal(1, relay.Dropped);
    }

    private static async Task<UdpReceiveResult> Receive(UdpClient socket)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await socket.ReceiveAsync(timeout.Token);
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        // At most 1000 waits of 10 ms, about 10 s. The condition is evaluated once more
        // afterwards, so it has to stay true once reached.
        for (var i = 0; i < 1000 && !condition(); i++)
        {
            await Task.Delay(10);
        }
        Assert.True(condition());
    }
}
