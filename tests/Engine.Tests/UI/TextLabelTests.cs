/*
 * Checks that a text label gives the same content whether it is set from a string or from
 * characters. Its version number must rise only when the content really changes, and repeated
 * updates from a character buffer must allocate no managed memory.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.UI;

namespace PedalSprint.Engine.Tests.UI;

public sealed class TextLabelTests
{
    // labels live on objects, and objects in a running world
    private readonly HeadlessHost _host = new();

    [Fact]
    public void Characters_and_strings_set_the_same_text_and_only_a_change_counts()
    {
        var label = new GameObject("label").AddComponent<Text>();
        var start = label.version;

        label.SetText("12 km");
        Assert.Equal("12 km", label.text);
        Assert.Equal("12 km", label.chars.ToString());
        label.SetText("12 km");
        label.text = "12 km";
        Assert.Equal(start + 1, label.version);

        label.text = "13";
        Assert.Equal("13", label.chars.ToString());
        label.SetText("7");
        Assert.Equal("7", label.text);
        label.text = null!;
        Assert.Equal("", label.text);
        // Four changes count: "12 km", "13", "7" and the empty text that null becomes. The two
        // repeats of "12 km" do not.
        Assert.Equal(start + 4, label.version);
    }

    [Fact]
    public void Changing_digits_set_from_characters_make_no_strings()
    {
        var label = new GameObject("label").AddComponent<Text>();
        Span<char> digits = stackalloc char[8];
        // The label is set once before measuring, so first-use allocations stay out of the count.
        label.SetText("00:00");

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var second = 0; second < 100; second++)
        {
            // The format puts a colon between digit pairs, so 7 becomes "00:07". Writing into the
            // stack buffer keeps the test itself from allocating.
            second.TryFormat(digits, out var n, "00:00", System.Globalization.CultureInfo.InvariantCulture);
            label.SetText(digits[..n]);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("00:99", label.text);
    }
}
