/*
 * Paints the pictures the windows use pixel by pixel, so no image files are needed for them. The
 * shared pictures sit in Lazy fields: the first read of a property runs its painter, and later
 * reads return that same texture, so a change made to one shows wherever it is used. JerseyPreview
 * is different: it paints a new texture on each call, from the jersey passed in. The painters
 * mostly work in fractions of the picture's size with y running downwards, decide each pixel's
 * colour from simple shapes, and call Apply once after the last pixel.
 */
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Scene.Art;

namespace PedalSprint.Game.Scene;

/// <summary>The windows' generated pictures: the menu backdrop, the chequered mark, the stand-in face and jersey previews.</summary>
public static class UiTextures
{
    /// <summary>
    /// The painters are static methods of this class and run only when Value is first read, so a
    /// picture that is never shown costs nothing.
    /// </summary>
    private static readonly Lazy<Texture2D> s_backdrop = new(PaintBackdrop);
    private static readonly Lazy<Texture2D> s_chequer = new(() => PaintChecks(4, 4, "Chequer"));
    private static readonly Lazy<Texture2D> s_band = new(() => PaintChecks(64, 2, "ChequerBand"));
    private static readonly Lazy<Texture2D> s_avatar = new(PaintAvatar);
    private static readonly Lazy<Texture2D> s_disc = new(PaintDisc);
    private static readonly Lazy<Texture2D> s_tick = new(PaintTick);

    /// <summary>Deep blue at the top to dusk at the bottom, with a faint road vanishing into it.</summary>
    public static Texture2D MenuBackdrop => s_backdrop.Value;

    /// <summary>A finish-line chequer, 4 × 4 squares.</summary>
    public static Texture2D Chequer => s_chequer.Value;

    /// <summary>A finish-line strip two squares high.</summary>
    public static Texture2D ChequerBand => s_band.Value;

    /// <summary>The face shown until a profile picture arrives (and for riders without one).</summary>
    public static Texture2D Avatar => s_avatar.Value;

    /// <summary>A soft-edged white disc, tinted by the image that shows it.</summary>
    public static Texture2D Disc => s_disc.Value;

    /// <summary>A white tick mark with soft edges, tinted by the image that shows it.</summary>
    public static Texture2D Tick => s_tick.Value;

    /// <summary>A jersey as a shirt seen from the back (number bib included), cut from the jersey's picture.</summary>
    public static Texture2D JerseyPreview(Texture2D jersey)
    {
        // Nothing is cached here, so a caller that shows the same jersey repeatedly should keep
        // the result.
        const int size = 96;
        var preview = new Texture2D(size, size) { name = jersey.name + "Preview" };
        preview.Fill(default);
        var (bx0, by0, bx1, by1) = Scaled(JerseyLayout.BackPixels, jersey);
        var (sx0, sy0, sx1, sy1) = Scaled(JerseyLayout.SleevePixels, jersey);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var part = ShirtPart(x, y, size);
                if (part == 0)
                {
                    continue;
                }
                Color32 c;
                if (part == 1)
                {
                    // Maps the torso onto the back block: x from 24 to 72 gives u from 0 to 1, and
                    // v starts at the shoulder line, 0.08 of the height. These fractions follow
                    // the outline in ShirtPart and must change with it.
                    var u = (x - size * 0.25f) / (size * 0.5f);
                    var v = (y - size * 0.08f) / (size * 0.9f);
                    c = Sample(jersey, bx0, by0, bx1, by1, u, v);
                }
                else
                {
                    // The right half is mirrored, so both sleeves read the same block with u
                    // growing from cuff to shoulder: x = 12 and x = 83 both give u = 0.5.
                    var u = (x < size / 2 ? x : size - 1 - x) / (size * 0.25f);
                    var v = (y - size * 0.08f) / (size * 0.3f);
                    c = Sample(jersey, sx0, sy0, sx1, sy1, u, v);
                }
                // A shirt pixel with any of its four neighbours outside becomes an outline at half
                // brightness, so 200 turns into 100. ShirtPart answers 0 beyond the picture, so
                // the neighbours need no bounds check.
                var edge = ShirtPart(x - 1, y, size) == 0 || ShirtPart(x + 1, y, size) == 0 || ShirtPart(x, y - 1, size) == 0 || ShirtPart(x, y + 1, size) == 0;
                preview.SetPixel(x, y, edge ? new Color32((byte)(c.r / 2), (byte)(c.g / 2), (byte)(c.b / 2)) : c);
            }
        }
        preview.Apply();
        return preview;
    }

    /// <summary>
    /// Converts a block from layout units to the jersey's real pixels. Multiplying before the
    /// integer division matters: dividing first would turn every edge below JerseyLayout.Size into
    /// 0.
    /// </summary>
    private static (int, int, int, int) Scaled((int X0, int Y0, int X1, int Y1) block, Texture2D jersey) =>
        (block.X0 * jersey.width / JerseyLayout.Size, block.Y0 * jersey.height / JerseyLayout.Size,
            block.X1 * jersey.width / JerseyLayout.Size, block.Y1 * jersey.height / JerseyLayout.Size);

    /// <summary>0 outside the shirt, 1 on its body, 2 on a sleeve.</summary>
    private static int ShirtPart(int x, int y, int size)
    {
        if (x < 0 || y < 0 || x >= size || y >= size)
        {
            return 0;
        }
        var fx = (float)x / size;
        var fy = (float)y / size;
        // The neckline is a V: the cut reaches 0.13 of the height at the centre and rises to the
        // shoulder line at 0.08 where it is 0.1 to either side.
        var neck = MathF.Abs(fx - 0.5f) < 0.1f && fy < 0.08f + 0.05f * (1f - MathF.Abs(fx - 0.5f) / 0.1f);
        if (neck || fy < 0.08f || fy > 0.98f)
        {
            return 0;
        }
        if (fx >= 0.25f && fx <= 0.75f)
        {
            return 1;
        }
        // sleeves slope out from the shoulders and end a third of the way down
        var reach = MathF.Abs(fx - 0.5f) - 0.25f;
        // Reach is 0 at the shoulder and at most 0.22 at the cuff. The upper edge falls faster
        // than the lower one rises, so the sleeve narrows from 0.08–0.38 of the height at the
        // shoulder to about 0.28–0.30 at the cuff.
        return reach <= 0.22f && fy < 0.38f && fy > 0.08f + reach * 0.9f && fy < 0.38f - reach * 0.35f ? 2 : 0;
    }

    private static Color32 Sample(Texture2D picture, int x0, int y0, int x1, int y1, float u, float v)
    {
        // The far edges x1 and y1 are exclusive, so u = 1 is pulled back to the last column, x1 -
        // 1. A block must keep at least one pixel each way after scaling, because Math.Clamp
        // throws when its minimum exceeds its maximum.
        var x = Math.Clamp(x0 + (int)(u * (x1 - x0)), x0, x1 - 1);
        var y = Math.Clamp(y0 + (int)(v * (y1 - y0)), y0, y1 - 1);
        var c = picture.GetPixel(x, y);
        return new Color32(c.r, c.g, c.b);
    }

    private static Texture2D PaintBackdrop()
    {
        const int width = 512;
        const int height = 256;
        const float horizon = 0.62f;
        var picture = new Texture2D(width, height) { name = "MenuBackdrop" };
        var top = new Color(0.04f, 0.06f, 0.13f);
        var dusk = new Color(0.16f, 0.12f, 0.24f);
        var glow = new Color(0.55f, 0.27f, 0.2f);
        var ground = new Color(0.06f, 0.07f, 0.1f);
        var asphalt = new Color(0.12f, 0.13f, 0.17f);
        var paint = new Color(0.95f, 0.62f, 0.25f);
        for (var y = 0; y < height; y++)
        {
            var t = (y + 0.5f) / height;
            for (var x = 0; x < width; x++)
            {
                var across = (x + 0.5f) / width - 0.5f;
                Color c;
                if (t < horizon)
                {
                    var k = t / horizon;
                    // Squaring k keeps the sky dark for longer: halfway down to the horizon only a
                    // quarter of the dusk colour is mixed in.
                    c = Color.Lerp(top, dusk, k * k);
                    // a warm glow where the road meets the sky
                    var near = MathF.Max(0f, 1f - (horizon - t) / 0.18f) * MathF.Max(0f, 1f - MathF.Abs(across) * 1.6f);
                    // The glow peaks at 0.8 in the middle of the horizon and is gone 0.18 above
                    // it. Half that distance up, near is 0.5 and the share is 0.5 × 0.5 × 0.8 =
                    // 0.2.
                    c = Color.Lerp(c, glow, near * near * 0.8f);
                }
                else
                {
                    // Depth runs from 0 at the horizon to 1 at the bottom edge; road width, line
                    // thickness and dash length all derive from it.
                    var depth = (t - horizon) / (1f - horizon);
                    c = Color.Lerp(ground, new Color(0.03f, 0.03f, 0.05f), depth);
                    var half = 0.01f + depth * 0.42f;
                    // The side lines sit at 94% of the road's half-width, which grows from 0.01 to
                    // 0.43 of the picture, and they thicken with depth.
                    var edge = MathF.Abs(MathF.Abs(across) - half * 0.94f) < 0.002f + depth * 0.006f;
                    if (MathF.Abs(across) < half)
                    {
                        c = Color.Lerp(asphalt, new Color(0.08f, 0.08f, 0.11f), depth);
                        // dashes shorten towards the horizon as they would in perspective
                        var dash = MathF.Sqrt(depth) * 7f % 1f < 0.5f;
                        // Dashes begin where the root of depth is a whole number of sevenths: the
                        // second covers depths 0.020 to 0.046, the last 0.735 to 0.862.
                        if (MathF.Abs(across) < 0.002f + depth * 0.008f && dash && depth < 0.97f)
                        {
                            c = Color.Lerp(c, paint, 0.85f);
                        }
                    }
                    // nothing bright on the last rows: smoothing wraps them onto the top edge
                    if (edge && depth < 0.97f)
                    {
                        // The 0.97 limit leaves rows 253 to 255 of the 256 without lines.
                        c = Color.Lerp(c, new Color(0.85f, 0.86f, 0.9f), 0.45f);
                    }
                }
                picture.SetPixel(x, y, c.ToColor32());
            }
        }
        picture.Apply();
        return picture;
    }

    private static Texture2D PaintChecks(int width, int height, string name)
    {
        // Each square is a single pixel, so smoothing is off to keep the edges hard when the
        // picture is enlarged.
        var picture = new Texture2D(width, height) { name = name, bilinear = false };
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                picture.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(245, 245, 245) : new Color32(20, 20, 24));
            }
        }
        picture.Apply();
        return picture;
    }

    private static Texture2D PaintAvatar()
    {
        const int size = 90;
        var picture = new Texture2D(size, size) { name = "Avatar" };
        var back = new Color32(58, 72, 96);
        var figure = new Color32(150, 165, 190);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var fx = (x + 0.5f) / size - 0.5f;
                var fy = (y + 0.5f) / size;
                // The head is a circle of radius √0.03, about 0.17 of the picture or 16 pixels.
                var head = fx * fx + (fy - 0.38f) * (fy - 0.38f) < 0.03f;
                // The shoulders are the top of an ellipse centred just below the picture, cut flat
                // at 0.68 so that they stay clear of the head, which ends near 0.55.
                var shoulders = fy > 0.68f && fx * fx / 0.12f + (fy - 1.02f) * (fy - 1.02f) / 0.13f < 1f;
                picture.SetPixel(x, y, head || shoulders ? figure : back);
            }
        }
        picture.Apply();
        return picture;
    }

    private static Texture2D PaintDisc()
    {
        const int size = 128;
        var picture = new Texture2D(size, size) { name = "Disc" };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size - 0.5f;
                var dy = (y + 0.5f) / size - 0.5f;
                var r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
                // With r = 1 at the picture's edge, opacity falls from full to none over the last
                // fortieth of the radius, about 1.6 pixels; r = 0.99 gives 0.4. The clamp clears
                // the corners, where r exceeds 1.
                var alpha = Math.Clamp((1f - r) * 40f, 0f, 1f);
                picture.SetPixel(x, y, new Color32(255, 255, 255, (byte)(alpha * 255f)));
            }
        }
        picture.Apply();
        return picture;
    }

    private static Texture2D PaintTick()
    {
        const int size = 64;
        const float half = 0.07f;
        var picture = new Texture2D(size, size) { name = "Tick" };
        // Three points make the tick: left end, elbow and right end. The elbow has the largest y,
        // so it is the lowest.
        var (ax, ay, bx, by, cx, cy) = (0.2f, 0.52f, 0.42f, 0.74f, 0.8f, 0.28f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var px = (x + 0.5f) / size;
                var py = (y + 0.5f) / size;
                // Taking the nearer of the two strokes joins them at the elbow without a seam and
                // rounds the ends.
                var d = MathF.Min(SegmentDistance(px, py, ax, ay, bx, by), SegmentDistance(px, py, bx, by, cx, cy));
                // Multiplying by size turns the depth inside the stroke into pixels, and 0.7
                // spreads the soft edge over about 1.4 of them.
                var alpha = Math.Clamp((half - d) * size * 0.7f, 0f, 1f);
                picture.SetPixel(x, y, new Color32(255, 255, 255, (byte)(alpha * 255f)));
            }
        }
        picture.Apply();
        return picture;
    }

    private static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        var (dx, dy) = (bx - ax, by - ay);
        // Finds the closest point along the segment, clamped to its ends: for (2, 1) and a segment
        // from (0, 0) to (1, 0), t drops from 2 to 1 and the distance is √2. The ends must differ,
        // or 0 / 0 gives NaN.
        var t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        var (ex, ey) = (px - ax - t * dx, py - ay - t * dy);
        return MathF.Sqrt(ex * ex + ey * ey);
    }
}
