/*
 * Checks how colour tags in label text are parsed into runs of one colour each. Describe turns the
 * parsed runs into a compact string, so a test case is just an input and its expected description.
 * Valid tags vanish from the text and colour what they enclose, while anything not recognised
 * stays visible in the base colour.
 */
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;

namespace PedalSprint.Engine.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>
    /// Writes each run as text@rrggbbaa in hexadecimal, joined by spaces, so a wrong split shows as
    /// clearly as a wrong colour.
    /// </summary>
    private static string Describe(string text, Color baseColor)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, baseColor, runs);
        return string.Join(" ", runs.Select(r =>
        {
            var c = r.color.ToColor32();
            return $"{r.text}@{c.r:x2}{c.g:x2}{c.b:x2}{c.a:x2}";
        }));
    }

    /// <summary>
    /// Tags nest: closing the inner blue tag returns to the enclosing red, not to the base white. A
    /// tag left open colours the rest of the text.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain@ffffffff")]
    [InlineData("a<color=#ff0000>b</color>c", "a@ffffffff b@ff0000ff c@ffffffff")]
    [InlineData("<color=#00ff0080>half</color>", "half@00ff0080")]
    [InlineData("<color=red>r<color=#0000ff>b</color>r</color>w", "r@ff0000ff b@0000ffff r@ff0000ff w@ffffffff")]
    [InlineData("<color=yellow>waiting</color>", "waiting@ffff00ff")]
    [InlineData("<color=lime>joined</color>", "joined@00ff00ff")]
    [InlineData("<color=red>rejected</color>", "rejected@ff0000ff")]
    [InlineData("<color=\"orange\">quoted</color>", "quoted@ffa500ff")]
    [InlineData("<color=#ff0000>open to the end", "open to the end@ff0000ff")]
    public void Colour_tags_split_text_into_coloured_runs(string text, string expected) =>
        Assert.Equal(expected, Describe(text, Color.white));

    /// <summary>
    /// Each input must come back whole as a single run. "ff0000" without its # is looked up as a
    /// name and matches none.
    /// </summary>
    [Theory]
    [InlineData("<color=#zzzzzz>x</color>")]
    [InlineData("<color=nocolour>x</color>")]
    [InlineData("<color=ff0000>x</color>")]
    [InlineData("</color>x")]
    [InlineData("<color=#ff0000 never closed")]
    [InlineData("a < b > c")]
    [InlineData("<b>bold</b>")]
    public void Malformed_or_unknown_tags_are_shown_as_written(string text) =>
        Assert.Equal($"{text}@ffffffff", Describe(text, Color.white));

    [Fact]
    public void Tag_colours_keep_the_label_transparency_and_strip_leaves_the_words()
    {
        // An alpha of 128 is 80 in hexadecimal. The six-digit tag gives no alpha, so its run takes
        // the label's.
        Assert.Equal("a@ffffff80 b@ff000080", Describe("a<color=#ff0000>b</color>", Color.white.WithAlpha(128f / 255f)));
        Assert.Equal("waiting for 2", RichText.Strip("<color=yellow>waiting</color> for <color=#ffffff>2</color>"));
    }
}
