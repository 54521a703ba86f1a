using PedalSprint.Game.Riding.Fit;

namespace PedalSprint.Game.Tests.Riding.Fit;

public sealed class FitCrcTests
{
    [Theory]
    [InlineData("", 0x0000)]
    [InlineData("123456789", 0xBB3D)] // the check value of CRC-16/ARC, the polynomial FIT uses
    public void Check_matches_the_published_check_value(string text, int expected) =>
        Assert.Equal((ushort)expected, FitCrc.Compute(System.Text.Encoding.ASCII.GetBytes(text)));
}
