/*
 * Feeds AntFrameReader a stream of good frames, stray bytes and a damaged frame in three-byte
 * chunks, and expects just the two good messages.
 */
using PedalSprint.Sensors.Ant;

namespace PedalSprint.Sensors.Tests.Ant;

public sealed class AntFrameReaderTests
{
    [Fact]
    public void Messages_split_across_reads_come_whole_and_garbage_or_a_bad_checksum_costs_only_itself()
    {
        var startUp = new AntMessage(AntMessage.StartUp, [0x00]).ToBytes();
        var data = new AntMessage(AntMessage.BroadcastData, [0, 1, 2, 3, 4, 5, 6, 7, 8]).ToBytes();
        var broken = (byte[])data.Clone();
        // Index 5 lies in the payload, so the header stays intact and the frame fails on its
        // checksum alone.
        broken[5] ^= 0xFF;
        byte[] stream = [0x00, 0x13, .. startUp, .. broken, 0xA4, 0xFF, .. data];

        var reader = new AntFrameReader();
        var messages = new List<AntMessage>();
        foreach (var chunk in stream.Chunk(3))
        {
            messages.AddRange(reader.Feed(chunk));
        }

        Assert.Equal([AntMessage.StartUp, AntMessage.BroadcastData], messages.Select(m => m.Id));
        // The payload sits after three header bytes and before the closing checksum byte.
        Assert.Equal(data[3..^1], messages[1].Payload);
    }
}
