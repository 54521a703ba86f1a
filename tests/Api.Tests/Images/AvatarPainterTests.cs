/*
 * Checks the PNG that AvatarPainter.Paint returns: one sample, painted once into a static field,
 * is decoded by StbImageSharp and compared byte for byte with repaints from the same and from
 * changed arguments.
 */
using PedalSprint.Api.Images;
using StbImageSharp;

namespace PedalSprint.Api.Tests.Images;

public sealed class AvatarPainterTests
{
    public static readonly byte[] Sample = AvatarPainter.Paint(3, longHair: true);

    [Fact]
    public void Avatar_decodes_as_an_opaque_square_png_with_more_than_one_colour()
    {
        var image = ImageResult.FromMemory(Sample, ColorComponents.RedGreenBlueAlpha);

        Assert.Equal(AvatarPainter.Size, image.Width);
        Assert.Equal(AvatarPainter.Size, image.Height);
        // RGBA data holds four bytes a pixel, so the alpha of pixel i is at i * 4 + 3, which is 7
        // for pixel 1.
        Assert.All(Enumerable.Range(0, image.Width * image.Height), i => Assert.Equal(255, image.Data[i * 4 + 3]));
        var colours = Enumerable.Range(0, image.Width * image.Height).Select(i => (image.Data[i * 4], image.Data[i * 4 + 1], image.Data[i * 4 + 2])).Distinct().Count();
        Assert.True(colours >= 3, "an avatar should show a figure on its background");
    }

    [Fact]
    public void Different_users_get_different_avatars_and_one_user_always_the_same()
    {
        Assert.Equal(Sample, AvatarPainter.Paint(3, longHair: true));
        Assert.NotEqual(Sample, AvatarPainter.Paint(11, longHair: true));
        Assert.NotEqual(Sample, AvatarPainter.Paint(3, longHair: false));
    }
}
