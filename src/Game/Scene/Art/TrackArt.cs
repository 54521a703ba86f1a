/*
 * Draws a track seen from above, and round rider badges, pixel by pixel from distances instead of
 * filled shapes. Paint works in two passes: Stamp first records, for the pixels near each outline
 * point, the distance to the closest point and how far along the track that point lies; the second
 * pass turns those two numbers into colours. The colouring must wait until the whole outline is
 * stamped, since a later point may be closer. Marker needs no such pass, because it measures its
 * few strokes directly with Segment.
 */
using System.Numerics;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>
/// Paints a practice track as a road seen from above: grass, a light kerb, asphalt, a dashed centre line and a
/// chequered start line. The road is the path's outline sampled about once a pixel.
/// </summary>
internal static class TrackArt
{
    private static readonly Color32 Grass = ArtKit.Hex("#17281F");
    private static readonly Color32 GrassLight = ArtKit.Hex("#1F3527");
    private static readonly Color32 Shadow = ArtKit.Hex("#0C1611");
    private static readonly Color32 Kerb = ArtKit.Hex("#D9DCE4");
    private static readonly Color32 Asphalt = ArtKit.Hex("#343843");
    private static readonly Color32 LinePaint = ArtKit.Hex("#F29E40");
    private static readonly Color32 White = new(245, 245, 245);
    private static readonly Color32 Black = new(20, 20, 24);

    /// <summary>
    /// The track drawn into a picture of <paramref name="width"/> × <paramref name="height"/> pixels; outline
    /// points are in pixels, the first one on the start line.
    /// </summary>
    public static Texture2D Paint(string name, IReadOnlyList<Vector2> outline, int width, int height, float roadHalfWidth)
    {
        // All widths follow the road's half width, with floors in pixels so thin roads keep a
        // visible kerb. For a half width of 10 the kerb is 2.2 and the reach 18.2, which leaves
        // room for the shadow outside the kerb.
        var kerb = MathF.Max(1.2f, roadHalfWidth * 0.22f);
        var reach = roadHalfWidth + kerb + roadHalfWidth * 0.6f;
        var nearest = new float[width * height];
        var along = new float[width * height];
        // Starts every pixel as infinitely far, so the first stamp wins. Pixels no stamp touches
        // stay beyond reach and come out as plain grass, as does the whole picture for an empty
        // outline.
        Array.Fill(nearest, float.MaxValue);
        var arc = 0f;
        for (var i = 0; i < outline.Count; i++)
        {
            if (i > 0)
            {
                arc += Vector2.Distance(outline[i - 1], outline[i]);
            }
            Stamp(outline[i], arc, reach, width, height, nearest, along);
        }
        // Length from the first point to the last. A gap between the last point and the first is
        // not counted.
        var total = arc;

        var picture = new Texture2D(width, height) { name = name };
        // These are pixels along or across the road. A half width of 10 gives a dash period of 24,
        // of which the first 13.2 are painted, and a centre line reaching 1.2 to either side.
        var dash = roadHalfWidth * 2.4f;
        var line = MathF.Max(0.7f, roadHalfWidth * 0.12f);
        var cell = MathF.Max(2f, roadHalfWidth * 0.5f);
        var startBand = roadHalfWidth * 0.9f;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // a faint mowing pattern keeps the grass from looking flat
                var stripe = ((x + y) / (int)MathF.Max(8f, roadHalfWidth * 3f)) % 2 == 0;
                var c = stripe ? Grass : GrassLight;
                var d = nearest[y * width + x];
                if (d < reach)
                {
                    // Shadow, kerb and road are laid over each other from the outside in, so each
                    // needs only its outer edge; changing the order would bury the narrower
                    // layers.
                    c = ArtKit.Mix(c, Shadow, 0.6f * Coverage(d, roadHalfWidth + kerb + roadHalfWidth * 0.5f, roadHalfWidth * 0.5f));
                    c = ArtKit.Mix(c, Kerb, Coverage(d, roadHalfWidth + kerb, 1f));
                    var inner = Coverage(d, roadHalfWidth, 1f);
                    var a = along[y * width + x];
                    var road = Asphalt;
                    // The band covers the first stretch and a short piece before the end, so on a
                    // closed track it reaches slightly behind the start. With a half width of 10
                    // that is the first 9 pixels and the last 1.8.
                    if (a < startBand || a > total - startBand * 0.2f)
                    {
                        // The squares follow the picture's pixel grid, not the road's direction.
                        road = ((int)(x / cell) + (int)(y / cell)) % 2 == 0 ? White : Black;
                    }
                    else if (a / dash % 1f < 0.55f)
                    {
                        road = ArtKit.Mix(road, LinePaint, Coverage(d, line, 0.8f));
                    }
                    c = ArtKit.Mix(c, road, inner);
                }
                picture.SetPixel(x, y, c);
            }
        }
        picture.Apply();
        return picture;
    }

    /// <summary>A rider's marker picture: a coloured disc with a white bicycle and rider.</summary>
    public static Texture2D Marker(string name, Color32 fill)
    {
        const int size = 64;
        var picture = new Texture2D(size, size) { name = name };
        // Positions are pixels in the 64-pixel square with y growing downwards, so the head has
        // the smallest y.
        var back = new Vector2(19f, 43f);
        var front = new Vector2(45f, 43f);
        var crank = new Vector2(31f, 43f);
        var seat = new Vector2(27f, 29f);
        var bars = new Vector2(41f, 29f);
        var hip = new Vector2(28f, 26f);
        var shoulder = new Vector2(37f, 19f);
        var head = new Vector2(41f, 13f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var r = Vector2.Distance(p, new Vector2(size * 0.5f, size * 0.5f));
                // Fades over the last pixel inside the rim and becomes the alpha below, which
                // smooths the badge's edge.
                var disc = Math.Clamp(size * 0.5f - r, 0f, 1f);
                if (disc <= 0f)
                {
                    picture.SetPixel(x, y, default);
                    continue;
                }
                // Distance to a ring of radius 8.5 round the nearer hub, which draws a tyre and
                // not a filled disc.
                var wheels = MathF.Min(MathF.Abs(Vector2.Distance(p, back) - 8.5f), MathF.Abs(Vector2.Distance(p, front) - 8.5f));
                var frame = Min(Segment(p, back, crank), Segment(p, crank, seat), Segment(p, seat, back), Segment(p, crank, bars),
                    Segment(p, seat, bars), Segment(p, bars, front));
                var body = MathF.Min(MathF.Min(Segment(p, hip, shoulder), Segment(p, shoulder, bars)), Segment(p, hip, crank));
                // Each part is solid up to one pixel short of its number and gone at it: tyres are
                // full within 0.9 of their ring and end at 1.9. Taking the maximum keeps crossing
                // strokes from adding up past full white.
                var ink = MathF.Max(MathF.Max(Math.Clamp(1.9f - wheels, 0f, 1f), Math.Clamp(1.6f - frame, 0f, 1f)),
                    MathF.Max(Math.Clamp(2.4f - body, 0f, 1f), Math.Clamp(5.2f - Vector2.Distance(p, head), 0f, 1f)));
                var c = ArtKit.Mix(fill, White, ink);
                picture.SetPixel(x, y, new Color32(c.r, c.g, c.b, (byte)(disc * 255f)));
            }
        }
        picture.Apply();
        return picture;
    }

    /// <summary>
    /// Visits only the square within reach of the point, clipped to the picture; a point far
    /// outside gives an empty loop. Where two parts of the track meet, the closer one claims the
    /// pixel, and on a tie the earlier one keeps it.
    /// </summary>
    private static void Stamp(Vector2 at, float arc, float reach, int width, int height, float[] nearest, float[] along)
    {
        var x0 = Math.Max(0, (int)(at.X - reach));
        var x1 = Math.Min(width - 1, (int)(at.X + reach) + 1);
        var y0 = Math.Max(0, (int)(at.Y - reach));
        var y1 = Math.Min(height - 1, (int)(at.Y + reach) + 1);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), at);
                var i = y * width + x;
                if (d < nearest[i])
                {
                    nearest[i] = d;
                    along[i] = arc;
                }
            }
        }
    }

    /// <summary>1 well inside <paramref name="edge"/>, 0 outside, a soft step <paramref name="soft"/> wide across it.</summary>
    private static float Coverage(float distance, float edge, float soft) => Math.Clamp((edge - distance) / soft + 0.5f, 0f, 1f);

    /// <summary>
    /// Distance from p to the stretch between a and b: the clamp holds the projection between the
    /// two ends, which rounds the stroke's tips. The ends must differ, as the squared length is a
    /// divisor.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float Min(float a, float b, float c, float d, float e, float f) => MathF.Min(MathF.Min(MathF.Min(a, b), MathF.Min(c, d)), MathF.Min(e, f));
}
