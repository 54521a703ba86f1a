/*
 * Compares two PNG encoders on the same generated picture, for speed, memory and file size. Setup
 * paints the picture once per Size and keeps it both as colours and as raw bytes, so neither
 * benchmark pays for a conversion. The painting is deterministic, which keeps runs comparable.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using PedalSprint.Engine.Rendering;
using StbImageWriteSharp;

namespace PedalSprint.Bench;

/// <summary>
/// The engine's PNG writer against StbImageWriteSharp on a picture shaped like a drawn race: sky gradient,
/// shaded hills, the road and its markings, a little lighting noise. Sizes of both files print at set-up.
/// </summary>
[MemoryDiagnoser]
public class PngBenchmark
{
    private Color32[] _pixels = [];
    private byte[] _bytes = [];
    private readonly ImageWriter _writer = new();

    /// <summary>The feed picture and a screenshot of the window.</summary>
    [Params("750x530", "1280x720")]
    public string Size { get; set; } = "750x530";

    /// <summary>
    /// Parsed from the text before the x, so "750x530" gives 750; Height takes the rest.
    /// </summary>
    private int Width => int.Parse(Size.AsSpan(0, Size.IndexOf('x')));

    private int Height => int.Parse(Size.AsSpan(Size.IndexOf('x') + 1));

    [GlobalSetup]
    public void Setup()
    {
        _pixels = RaceLikePicture(Width, Height);
        _bytes = MemoryMarshal.AsBytes(_pixels.AsSpan()).ToArray();
        // Encodes once with each writer, so both have already run before anything is timed.
        Console.WriteLine($"// {Size}: engine {Engine().Length:N0} bytes, stb {Stb().Length:N0} bytes");
    }

    [Benchmark(Baseline = true)]
    public byte[] Engine() => PngEncoder.Encode(_pixels, Width, Height);

    [Benchmark]
    public byte[] Stb()
    {
        using var output = new MemoryStream();
        _writer.WritePng(_bytes, Width, Height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    private static Color32[] RaceLikePicture(int width, int height)
    {
        // The fixed seed and the fixed pixel order give the same noise in each run.
        var random = new Random(42);
        var pixels = new Color32[width * height];
        var horizon = height * 0.45f;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The two waves move the ridge by at most 55 rows either side of the horizon.
                var hill = horizon - 40 * MathF.Sin(x * 0.01f) - 15 * MathF.Sin(x * 0.037f + 1);
                // Zero at the horizon, nearly 1 in the bottom row and negative above it; the road
                // branch uses it only below the horizon.
                var depth = (y - horizon) / (height - horizon);
                // At width 750 the half-width grows from 20 pixels at the horizon to about 282 at
                // the bottom.
                var roadHalf = 20 + depth * width * 0.35f;
                var fromCentre = MathF.Abs(x - width / 2f);
                float r, g, b;
                if (y < hill)
                {
                    var t = y / hill;
                    (r, g, b) = (90 + 80 * t, 150 + 60 * t, 230 + 20 * t);
                }
                else if (y > horizon && fromCentre < roadHalf)
                {
                    // Even bands are painted and odd ones are gaps: depth 0.25 gives 20, a dash,
                    // and 0.28 gives 21, a gap. The square root makes the bands longer towards the
                    // viewer.
                    var marking = fromCentre < 2 + depth * 6 && (int)(MathF.Sqrt(depth) * 40) % 2 == 0;
                    var shade = 0.7f + 0.3f * depth;
                    (r, g, b) = marking ? (240f, 240f, 230f) : (95 * shade, 95 * shade, 100 * shade);
                }
                else
                {
                    var light = 0.6f + 0.4f * MathF.Abs(MathF.Sin(x * 0.02f + y * 0.05f));
                    (r, g, b) = (60 * light, 150 * light, 55 * light);
                }
                // The upper bound is exclusive, so this is -3 to 3, and one value shifts all three
                // channels together.
                var noise = random.Next(-3, 4);
                pixels[y * width + x] = new Color32(Channel(r + noise), Channel(g + noise), Channel(b + noise));
            }
        }
        return pixels;
    }

    private static byte Channel(float value) => (byte)Math.Clamp(value, 0, 255);
}
