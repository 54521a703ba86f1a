/*
 * Swaps the console writers for in-memory ones, logs at three levels, and checks that the tagged
 * lines reach standard error while standard output stays empty.
 */
using PedalSprint.Engine.Platform;

namespace PedalSprint.Engine.Tests.Platform;

public sealed class LogTests
{
    [Fact]
    public void Log_lines_go_to_standard_error_and_never_to_standard_output()
    {
        var (oldOut, oldError) = (Console.Out, Console.Error);
        var (output, error) = (new StringWriter(), new StringWriter());
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            Log.Info("hello");
            Log.Warn("careful");
            Log.Error("broken");
        }
        finally
        {
            // The console writers are process-wide, so they must be restored even when a log call
            // throws.
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }

        Assert.Equal("", output.ToString());
        Assert.Equal(["[info] hello", "[warn] careful", "[error] broken"], error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }
}
