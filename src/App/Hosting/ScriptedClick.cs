/*
 * Parses the text of a scripted click into a position and frame, which AppRunner compares with the
 * frame about to run.
 */
using System.Globalization;
using System.Numerics;

namespace PedalSprint.App.Hosting;

/// <summary>A mouse click at a window position on a given frame, for scripted checks ("X,Y@N").</summary>
public readonly record struct ScriptedClick(Vector2 Position, int Frame)
{
    public static bool TryParse(string text, out ScriptedClick click)
    {
        click = default;
        var at = text.IndexOf('@');
        if (at < 0)
        {
            return false;
        }
        var comma = text.IndexOf(',');
        // With the comma after the @, the slice for Y would get a negative length and throw.
        if (comma < 0 || comma > at)
        {
            return false;
        }
        var style = NumberStyles.Float;
        var culture = CultureInfo.InvariantCulture;
        // "10.5,20@3" gives (10.5, 20) on frame 3 in any locale; NumberStyles.None refuses signs
        // and spaces, and float.TryParse accepts NaN and Infinity, hence the finite checks.
        if (!float.TryParse(text.AsSpan(0, comma), style, culture, out var x)
            || !float.TryParse(text.AsSpan(comma + 1, at - comma - 1), style, culture, out var y)
            || !int.TryParse(text.AsSpan(at + 1), NumberStyles.None, culture, out var frame)
            || frame < 1 || !float.IsFinite(x) || !float.IsFinite(y))
        {
            return false;
        }
        click = new ScriptedClick(new Vector2(x, y), frame);
        return true;
    }
}
