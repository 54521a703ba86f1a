/*
 * Checks the helpers in Util and BilinearScaler: picture download with its cache, scaling, epoch
 * time, screen size and JSON reading. The download tests serve bytes from the canned web server
 * and step frames until the request or callback is seen; the others call the helper directly and
 * compare its result with a value worked out by hand.
 */
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.Tests.Online;

public sealed class UtilTests(CannedServer server) : OnlineTestBase(server)
{
    /// <summary>
    /// Builds the pixels row by row, so (x, y) lands at y * width + x: in a picture 4 wide, (1, 1)
    /// is index 5.
    /// </summary>
    private static byte[] Png(int width, int height, Func<int, int, Color32> pixel)
    {
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                pixels[y * width + x] = pixel(x, y);
            }
        }
        return PngEncoder.Encode(pixels, width, height);
    }

    [Fact]
    public void Picture_is_downloaded_scaled_cached_and_returned_later_at_its_first_size()
    {
        // One colour throughout means that scaling from 4 × 2 to 90 × 90 must leave any sampled
        // pixel unchanged, however neighbours are blended.
        Web.Answer("/pic.png", 200, "image/png", Png(4, 2, (x, y) => new Color32(200, 10, 10)));
        var url = Web.BaseUrl + "/pic.png";
        Texture2D? first = null;
        Util.LoadTextureFromUrl(url, t => first = t, 90, 90);

        Assert.True(StepUntil(() => first is not null), "the picture should arrive");
        Assert.Equal((90, 90), (first!.width, first.height));
        Assert.Equal(new Color32(200, 10, 10), first.GetPixel(45, 45));

        Texture2D? second = null;
        Util.LoadTextureFromUrl(url, t => second = t, 30, 40);
        // No frame is stepped in between, so the cached picture must be handed over before the
        // call returns. The cache goes by address and not by size: asking for 30 × 40 still gives
        // the 90 × 90 texture.
        Assert.Same(first, second);
        Assert.Equal((90, 90), (second!.width, second.height));
        Assert.Single(Web.Requests);
    }

    /// <summary>
    /// Covers a failed status as well as a successful one whose body cannot be decoded as a
    /// picture.
    /// </summary>
    [Theory]
    [InlineData("/missing.png", 404)]
    [InlineData("/text.png", 200)]
    public void Url_that_yields_no_picture_is_ignored(string path, int status)
    {
        Web.Answer(path, status, "text/plain", "not a picture"u8.ToArray());
        var calls = 0;
        Util.LoadTextureFromUrl(Web.BaseUrl + path, _ => calls++, 90, 90);

        Assert.True(StepUntil(() => Web.Requests.Count == 1));
        // The request is recorded before its answer has been handled, so some more frames must
        // pass before the absence of a callback means anything.
        StepFor(0.2);
        Assert.Equal(0, calls);
        Assert.Empty(Util.cachedTextures);
        Assert.Empty(LogLines);
    }

    /// <summary>
    /// Target pixel x reads the source at (x + 0.5) * 2 / 4 - 0.5, which gives -0.25, 0.25, 0.75
    /// and 1.25. The outer two are held at the edge pixels, 0 and 255; the inner two give 63.75 and
    /// 191.25, rounded to 64 and 191.
    /// </summary>
    [Fact]
    public void Bilinear_scaling_blends_between_pixel_centres()
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, new Color32(0, 0, 0, 255));
        texture.SetPixel(1, 0, new Color32(255, 255, 255, 255));

        BilinearScaler.Scale(texture, 4, 2);

        Assert.Equal((4, 2), (texture.width, texture.height));
        for (var y = 0; y < 2; y++)
        {
            Assert.Equal(new byte[] { 0, 64, 191, 255 }, Enumerable.Range(0, 4).Select(x => texture.GetPixel(x, y).r));
        }
    }

    /// <summary>
    /// At half size each target centre falls in the middle of a 2 × 2 block. On this chequerboard
    /// such a block holds two pixels of 0 and two of 200, so the result is 100.
    /// </summary>
    [Fact]
    public void Bilinear_scaling_down_averages_neighbours()
    {
        var texture = new Texture2D(4, 4);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                texture.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(0, 0, 0) : new Color32(200, 200, 200));
            }
        }

        BilinearScaler.Scale(texture, 2, 2);

        Assert.All(texture.GetPixels32(), p => Assert.Equal(100, p.r));
    }

    [Fact]
    public void Epoch_time_counts_whole_seconds_with_the_fraction_cut_off()
    {
        Util.clock = new FixedClock(DateTimeOffset.FromUnixTimeSeconds(1_700_000_123).AddMilliseconds(999));
        Assert.Equal(1_700_000_123, Util.GetEpochTime());
    }

    /// <summary>
    /// The diagonal in pixels is divided by the dpi: 1536 × 2048 gives 2560, and 2560 / 320 is 8. A
    /// dpi of 0 falls back to 96, so 2202.9 / 96 is 22.95. The last argument of Assert.Equal is the
    /// number of decimal places compared.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 22.95f)]
    [InlineData(1080, 1920, 441f, 4.9953f)]
    [InlineData(1536, 2048, 320f, 8f)]
    public void Screen_size_is_the_diagonal_in_inches(int width, int height, float dpi, float inches) =>
        Assert.Equal(inches, Util.GetScreenSize(width, height, dpi), 2);

    [Fact]
    public void The_desktop_window_reads_as_a_tablet()
    {
        // 1280 × 720 at the assumed 96 dpi is about 15.3 inches.
        Assert.True(Util.IsTablet());
        Assert.False(Util.IsPhone());
    }

    /// <summary>
    /// Null content means that the file is not written at all, so the reader meets a missing path;
    /// the last case is malformed JSON.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("""{"a":1,"b":[2]}""", 2)]
    [InlineData("{broken", 0)]
    public void Json_file_is_read_or_gives_an_empty_document(string? content, int members)
    {
        var path = Path.Combine(Path.GetTempPath(), $"pedalsprint-{Guid.NewGuid():N}.json");
        if (content is not null)
        {
            File.WriteAllText(path, content);
        }
        try
        {
            Assert.Equal(members, Util.ReadJsonFromFile(path).AsObject().Count);
        }
        finally
        {
            // File.Delete does nothing when the file is absent, so the case without a file passes
            // through here too.
            File.Delete(path);
        }
    }
}
