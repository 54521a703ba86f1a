/*
 * Turns a short table of colours, patterns and numbers into rider textures. Each table entry is a
 * lazy painter made by Paint; the first read of its property runs Draw, and later reads share that
 * texture, while reading All paints whatever is still missing. Draw works in layers, with later
 * steps covering earlier ones, so their order matters. Where each part goes comes from
 * JerseyLayout, which also supplies the texture coordinates, so the two must agree.
 */
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>
/// The eight jersey pictures, painted once on first use: five team kits for the male rider and red, green and
/// blue kits for the female rider. Each carries a race number on a bib on its back.
/// </summary>
public static class JerseyArt
{
    /// <summary>
    /// The properties below read this array by fixed index, so a new kit belongs at the end unless
    /// they are renumbered too.
    /// </summary>
    private static readonly Lazy<Texture2D>[] _jerseys =
    [
        Paint("Male1", "#C8102E", "#FFFFFF", "#1A1A1A", Pattern.Band, 1),
        Paint("Male2", "#1F4FBF", "#FFD200", "#FFFFFF", Pattern.Sash, 2),
        Paint("Male3", "#FFD21F", "#161616", "#FFFFFF", Pattern.SidePanels, 3),
        Paint("Male4", "#1B1B1F", "#FF7A00", "#FFFFFF", Pattern.Stripes, 4),
        Paint("Male5", "#FAFAFA", "#D0142C", "#D0142C", Pattern.Dots, 5),
        Paint("FemaleRed", "#E0233A", "#FFFFFF", "#7A0B1A", Pattern.Chevron, 1),
        Paint("FemaleGreen", "#159A48", "#FFFFFF", "#B8F23A", Pattern.Hoops, 2),
        Paint("FemaleBlue", "#1E7FD8", "#FFFFFF", "#0B2A5B", Pattern.Fade, 3),
    ];

    /// <summary>
    /// A new value needs a case in Panel, or the kit gets only collar, hem and zip on its base
    /// colour; Sleeve falls back to the base colour by itself.
    /// </summary>
    private enum Pattern
    {
        Band,
        Sash,
        SidePanels,
        Stripes,
        Dots,
        Chevron,
        Hoops,
        Fade,
    }

    public static Texture2D Male1 => _jerseys[0].Value;

    public static Texture2D Male2 => _jerseys[1].Value;

    public static Texture2D Male3 => _jerseys[2].Value;

    public static Texture2D Male4 => _jerseys[3].Value;

    public static Texture2D Male5 => _jerseys[4].Value;

    public static Texture2D FemaleRed => _jerseys[5].Value;

    public static Texture2D FemaleGreen => _jerseys[6].Value;

    public static Texture2D FemaleBlue => _jerseys[7].Value;

    /// <summary>All eight, in the order Male1 … Male5, FemaleRed, FemaleGreen, FemaleBlue.</summary>
    public static IReadOnlyList<Texture2D> All => [Male1, Male2, Male3, Male4, Male5, FemaleRed, FemaleGreen, FemaleBlue];

    /// <summary>The rider material: white and lit, showing <paramref name="jersey"/> (or plain kit colours without one).</summary>
    public static Material CreateMaterial(Texture2D? jersey) => new("Cyclist", Color.white, jersey);

    /// <summary>
    /// The colours are held as text and converted only inside the lambda, so an unread kit costs
    /// almost nothing.
    /// </summary>
    private static Lazy<Texture2D> Paint(string name, string baseHex, string accentHex, string trimHex, Pattern pattern, int number) =>
        new(() => Draw(name, ArtKit.Hex(baseHex), ArtKit.Hex(accentHex), ArtKit.Hex(trimHex), pattern, number));

    private static Texture2D Draw(string name, Color32 main, Color32 accent, Color32 trim, Pattern pattern, int number)
    {
        var texture = new Texture2D(JerseyLayout.Size, JerseyLayout.Size, mipmaps: true) { name = name };
        var p = new TexturePainter(texture);
        p.Fill(main);
        Panel(p, JerseyLayout.FrontPixels, main, accent, trim, pattern, back: false);
        Panel(p, JerseyLayout.BackPixels, main, accent, trim, pattern, back: true);
        Sleeve(p, main, accent, trim, pattern);
        // Prominent compares the channel sum with 700: a white accent (765) gives way to the main
        // colour, while Male2's yellow (255 + 210 + 0 = 465) is kept.
        Block(p, JerseyLayout.AccentPixels, pattern == Pattern.Dots ? accent : Prominent(main, accent));
        Block(p, JerseyLayout.BasePixels, main);
        // Grain stops at row 192, where the sleeve and the flat colour blocks begin. The mask
        // keeps the seed between 0 and 65535.
        p.Grain(0.035f, name.GetHashCode(StringComparison.Ordinal) & 0xFFFF, 0, 0, JerseyLayout.Size, JerseyLayout.PlainPixels.Y0);
        // This block must stay pure white, because skin and kit parts sample it and take their
        // colour from the vertices.
        Block(p, JerseyLayout.PlainPixels, new Color32(255, 255, 255));
        // After the grain and the back pattern, so the number sits on a clean patch on top of
        // both.
        Bib(p, number);
        texture.Apply();
        return texture;
    }

    // The helmet takes the kit's stronger colour: a white accent on a coloured kit leaves the helmet in team colour.
    private static Color32 Prominent(Color32 main, Color32 accent) =>
        accent.r + accent.g + accent.b > 700 ? main : accent;

    private static void Block(TexturePainter p, (int X0, int Y0, int X1, int Y1) b, Color32 color) =>
        p.Rect(b.X0, b.Y0, b.X1, b.Y1, color);

    /// <summary>
    /// Paints one 128 by 192 panel, with row y0 at the collar and y1 at the hem. Percentages
    /// multiply before dividing because the sums are in whole numbers: 192 * 30 / 100 is 57, while
    /// 30 / 100 alone would be 0.
    /// </summary>
    private static void Panel(TexturePainter p, (int X0, int Y0, int X1, int Y1) r, Color32 main, Color32 accent, Color32 trim, Pattern pattern, bool back)
    {
        var (x0, y0, x1, y1) = r;
        var w = x1 - x0;
        var h = y1 - y0;
        switch (pattern)
        {
            case Pattern.Band:
                p.Rect(x0, y0 + h * 30 / 100, x1, y0 + h * 48 / 100, accent);
                p.Rect(x0, y0 + h * 30 / 100, x1, y0 + h * 32 / 100, trim);
                p.Rect(x0, y0 + h * 46 / 100, x1, y0 + h * 48 / 100, trim);
                break;
            case Pattern.Sash:
                var thick = w * 0.16f;
                p.Shape(x0, y0, x1, y1, (x, y) =>
                {
                    // from the left shoulder down to the right hip, mirrored on the back so it wraps round
                    var u = back ? w - x : x;
                    // Sideways distance from the panel's diagonal. Halfway down, at y = 96, the
                    // middle is at 64 and the sash reaches about 20 pixels to each side.
                    var d = (u - y * (float)w / h);
                    return MathF.Abs(d) < thick;
                }, accent);
                p.Shape(x0, y0, x1, y1, (x, y) =>
                {
                    var u = back ? w - x : x;
                    var d = MathF.Abs(u - y * (float)w / h);
                    // A 3 pixel edge just outside the sash, starting where the first shape stops
                    // so the two never overlap.
                    return d >= thick && d < thick + 3f;
                }, trim);
                break;
            case Pattern.SidePanels:
                p.Rect(x0, y0, x0 + w * 16 / 100, y1, accent);
                p.Rect(x1 - w * 16 / 100, y0, x1, y1, accent);
                p.Rect(x0 + w * 16 / 100, y0, x0 + w * 16 / 100 + 3, y1, trim);
                p.Rect(x1 - w * 16 / 100 - 3, y0, x1 - w * 16 / 100, y1, trim);
                p.Rect(x0, y1 - h * 8 / 100, x1, y1, accent);
                break;
            case Pattern.Stripes:
                for (var i = 0; i < 3; i++)
                {
                    // Centres at a quarter, half and three quarters of the width: 32, 64 and 96,
                    // each stripe 16 pixels wide.
                    var cx = x0 + w * (i + 1) / 4;
                    p.Rect(cx - w * 7 / 100, y0, cx + w * 7 / 100, y1, accent);
                }
                break;
            case Pattern.Dots:
                for (var row = 0; row < 9; row++)
                {
                    for (var column = 0; column < 6; column++)
                    {
                        var cx = x0 + 10 + column * 22 + (row % 2) * 11;
                        var cy = y0 + 12 + row * 21;
                        // Odd rows shift by half a step, which puts their sixth dot at 131, past
                        // the panel, so it is dropped. The last dot kept, at 120, reaches 126.5
                        // and does not spill into the neighbouring panel.
                        if (cx < x1 - 4)
                        {
                            p.Disc(cx, cy, 6.5f, accent);
                        }
                    }
                }
                break;
            case Pattern.Chevron:
                p.Rect(x0, y0, x0 + w * 14 / 100, y1, accent);
                p.Rect(x1 - w * 14 / 100, y0, x1, y1, accent);
                p.Shape(x0, y0, x1, y1, (x, y) =>
                {
                    // Rows below the chevron's upper edge. The edge is at 48 in the middle and
                    // about 83 at the sides, so the point is towards the collar.
                    var v = y - h * 0.25f - MathF.Abs(x - w * 0.5f) * 0.55f;
                    return v > 0f && v < h * 0.12f;
                }, trim);
                break;
            case Pattern.Hoops:
                for (var i = 0; i < 3; i++)
                {
                    // The hoops start at rows 115, 138 and 161 and are 11 rows high; on the back
                    // the bib covers the middle of the upper two.
                    var top = y0 + h * (60 + i * 12) / 100;
                    p.Rect(x0, top, x1, top + h * 6 / 100, i == 1 ? trim : accent);
                }
                break;
            case Pattern.Fade:
                for (var y = 0; y < h; y++)
                {
                    // Stays 0 down to 45 % of the height and reaches 1 at 95 %. Squaring it makes
                    // a soft start: halfway, t = 0.5 mixes in about 21 % accent, and the most is
                    // 85 %.
                    var t = Math.Clamp((y - h * 0.45f) / (h * 0.5f), 0f, 1f);
                    p.Rect(x0, y0 + y, x1, y0 + y + 1, ArtKit.Mix(main, accent, t * t * 0.85f));
                }
                p.Rect(x0, y0 + h * 22 / 100, x1, y0 + h * 27 / 100, trim);
                break;
        }
        // collar and hem, and a zip down the chest
        p.Rect(x0, y0, x1, y0 + 7, trim);
        // Drawn after the pattern, so stripes and side panels end under the hem.
        p.Rect(x0, y1 - 5, x1, y1, ArtKit.Shade(main, 0.7f));
        if (!back)
        {
            var zip = x0 + w / 2;
            p.Rect(zip - 1, y0, zip + 1, y1 - 5, ArtKit.Shade(trim, 0.55f));
        }
    }

    private static void Sleeve(TexturePainter p, Color32 main, Color32 accent, Color32 trim, Pattern pattern)
    {
        var (x0, y0, x1, y1) = JerseyLayout.SleevePixels;
        var body = pattern switch
        {
            Pattern.Stripes => accent,
            Pattern.SidePanels => accent,
            _ => main,
        };
        p.Rect(x0, y0, x1, y1, body);
        // the cuff sits at the bottom of the block, at the elbow end of the sleeve
        p.Rect(x0, y1 - 14, x1, y1 - 6, pattern == Pattern.Dots ? accent : trim);
        // The darker edge takes the last 6 rows, right below the 8 row cuff.
        p.Rect(x0, y1 - 6, x1, y1, ArtKit.Shade(body, 0.75f));
        if (pattern == Pattern.Dots)
        {
            // Two dots placed by hand to clear the block's edges and the cuff, in the same size as
            // on the panels.
            p.Disc(x0 + 20, y0 + 20, 6.5f, accent);
            p.Disc(x0 + 44, y0 + 30, 6.5f, accent);
        }
    }

    private static void Bib(TexturePainter p, int number)
    {
        var (x0, _, x1, y1) = JerseyLayout.BackPixels;
        var cx = (x0 + x1) / 2;
        // Measured up from the hem: the bib covers rows 108 to 158, centred across the back panel.
        var top = y1 - 84;
        p.Rect(cx - 30, top, cx + 30, top + 50, new Color32(245, 245, 240));
        p.Rect(cx - 30, top, cx + 30, top + 3, new Color32(210, 210, 205));
        // Centred at 26 rather than 25 to allow for the 3 row strip along the bib's top.
        p.TextCentred(number.ToString(System.Globalization.CultureInfo.InvariantCulture), cx, top + 26, 5, new Color32(20, 20, 24));
    }
}
