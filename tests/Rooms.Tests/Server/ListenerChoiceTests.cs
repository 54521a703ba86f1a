using PedalSprint.RoomServer;

namespace PedalSprint.Rooms.Tests.Server;

public sealed class ListenerChoiceTests
{
    [Theory]
    // seats, processors, busy processors -> listeners
    [InlineData(20_000, 15, 0.0, 8)]
    [InlineData(20_000, 15, 10.0, 5)]
    [InlineData(20_000, 15, 9.5, 5)]
    [InlineData(20_000, 15, 40.0, 1)]
    [InlineData(20_000, 4, 0.0, 4)]
    [InlineData(100, 15, 0.0, 1)]
    [InlineData(2_501, 15, 0.0, 2)]
    [InlineData(1_000_000, 64, 0.0, 16)]
    public void Enough_listeners_for_the_seats_and_no_more_than_the_free_processors(int seats, int processors, double busy, int listeners) =>
        Assert.Equal(listeners, ListenerChoice.For(seats, processors, busy));

    [Theory]
    [InlineData("cpu  100 0 100 800 0 0 0 0 0 0", "cpu  400 0 200 1400 0 0 0 0 0 0", 0.4)]
    // waiting for the disk is free time; steal is time the machine did not have
    [InlineData("cpu  100 0 0 800 100 0 0 0", "cpu  100 0 0 900 200 0 0 200", 0.5)]
    public void The_busy_share_is_the_time_not_idle_between_two_samples(string before, string after, double share) =>
        Assert.Equal(share, ListenerChoice.BusyShare(before, after)!.Value, 6);

    [Theory]
    [InlineData("cpu0 1 2 3 4 5", "cpu0 2 3 4 5 6")]
    [InlineData("cpu  1 2 3 4 5", "cpu  1 2 3 4 5")]
    [InlineData("cpu  1 2 x 4 5", "cpu  1 2 3 4 5")]
    [InlineData("", "cpu  1 2 3 4 5")]
    public void Lines_that_are_not_two_advancing_totals_give_no_share(string before, string after) =>
        Assert.Null(ListenerChoice.BusyShare(before, after));
}
