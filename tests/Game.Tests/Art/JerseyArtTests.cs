/*
 * Checks the generated jersey pictures pixel by pixel, without building a scene. One test looks at
 * the whole set for distinct pictures, enough colours and a white block for tinting; the other
 * adds up the colour channels to confirm that three jerseys match their names.
 */
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Scene.Art;

namespace PedalSprint.Game.Tests.Art;

public sealed class JerseyArtTests
{
    [Fact]
    public void Eight_jerseys_are_distinct_detailed_pictures_with_the_blocks_riders_sample()
    {
        var jerseys = JerseyArt.All;
        Assert.Equal(8, jerseys.Count);
        var seen = new HashSet<string>();
        foreach (var jersey in jerseys)
        {
            var pixels = jersey.GetPixels32();
            // Hashing the encoded picture makes comparison cheap; Add returns false on a repeated
            // hash.
            Assert.True(seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(jersey.EncodeToPNG()))), $"{jersey.name} should differ from the others");
            var colours = new HashSet<(int, int, int)>();
            foreach (var p in pixels)
            {
                // Dividing by 32 leaves eight levels per channel, so close shades count as one:
                // 200 and 210 both give 6.
                colours.Add((p.r / 32, p.g / 32, p.b / 32));
            }
            Assert.True(colours.Count >= 4, $"{jersey.name} should carry a pattern, not one flat colour");
            // skin and kit are tinted by vertex colour over this block, so it must be pure white
            Assert.Equal(new Color32(255, 255, 255), jersey.GetPixel(224, 224));
            Assert.Equal(new Color32(255, 255, 255), jersey.GetPixel(193, 255));
        }
    }

    [Theory]
    [InlineData("FemaleRed", 0)]
    [InlineData("FemaleGreen", 1)]
    [InlineData("FemaleBlue", 2)]
    public void Female_jerseys_wear_the_colour_they_are_named_after(string name, int channel)
    {
        var jersey = JerseyArt.All.Single(j => j.name == name);
        var sums = new long[3];
        // Rows from 192 down hold the white block sampled above and are left out, so the sums
        // measure the jersey's own pattern.
        for (var y = 0; y < 192; y++)
        {
            for (var x = 0; x < 256; x++)
            {
                var p = jersey.GetPixel(x, y);
                sums[0] += p.r;
                sums[1] += p.g;
                sums[2] += p.b;
            }
        }
        for (var other = 0; other < 3; other++)
        {
            if (other != channel)
            {
                Assert.True(sums[channel] > sums[other], $"{name} should be mostly channel {channel}");
            }
        }
    }
}
