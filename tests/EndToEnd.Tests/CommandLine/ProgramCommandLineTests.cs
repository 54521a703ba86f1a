/*
 * Checks the command lines of the programs from outside, by starting each built DLL with dotnet
 * and looking at its exit code and both output streams. One test compares the defaults printed by
 * --help with the option tables in the README, so the two cannot drift apart unnoticed. The other
 * feeds in bad options and expects exit code 2, nothing on standard output and a single line of
 * explanation. Both go through Run, and the README side is found by walking up from the test
 * output to the repository root.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace PedalSprint.EndToEnd.Tests.CommandLine;

/// <summary>Every program run as its own process: what --help lists, and what a bad option says.</summary>
public sealed partial class ProgramCommandLineTests
{
    // each program, and the words in the README that lead to its table of options
    public static TheoryData<string, string[], string> Helps => new()
    {
        { "PedalSprint.App", [], "## Options of the App" },
        { "PedalSprint.Api", [], "The REST server (`src/Api`)" },
        { "PedalSprint.Api", ["token"], "The REST server (`src/Api`)" },
        { "PedalSprint.RoomServer", [], "The room server (`src/RoomServer`)" },
        { "PedalSprint.Bench", ["render"], "(`bench/PedalSprint.Bench render`" },
        { "PedalSprint.RoomLoad", [], "(`bench/PedalSprint.RoomLoad`" },
        { "PedalSprint.ApiLoad", [], "(`bench/PedalSprint.ApiLoad" },
        { "PedalSprint.RoomAttack", [], "(`bench/PedalSprint.RoomAttack`)" },
    };

    /// <summary>
    /// The check goes one way: an option in the help must be in the README with the same default,
    /// but a README row for an option the help lacks does not fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Helps))]
    public void Help_lists_every_option_with_the_default_the_readme_gives(string program, string[] command, string readmeTable)
    {
        // The subcommand goes before --help, so that the help printed is the one for that command,
        // such as "token", and not the program's general one.
        var (exit, output, errors) = Run(program, [.. command, "--help"]);

        Assert.Equal(0, exit);
        Assert.Equal("", errors);
        var options = OptionLines(output);
        // Without this, a help text whose rows no longer match OptionRow would give an empty list,
        // and the loop would pass without checking anything.
        Assert.NotEmpty(options);
        var table = ReadmeTable(readmeTable);
        foreach (var (name, line) in options)
        {
            var shown = DefaultShown().Match(line);
            Assert.True(shown.Success, $"{program} {name} shows no default: {line}");
            Assert.True(table.TryGetValue(name, out var documented), $"the README's table does not list {program} {name}");
            // Compared as text, so the README must spell the default just as the help does; only
            // code quotes and outer spaces are forgiven. A cell holding `5055` matches [default:
            // 5055], while 5,055 would not.
            Assert.Equal(shown.Groups[1].Value, documented);
        }
    }

    [Theory]
    [InlineData("PedalSprint.App", "--frames ten", "pedalsprint: --frames needs a whole number of at least 1")]
    [InlineData("PedalSprint.App", "--frames", "pedalsprint: --frames needs a whole number of at least 1")]
    [InlineData("PedalSprint.App", "--fast", "pedalsprint: unknown option --fast")]
    [InlineData("PedalSprint.App", "--frames 5 stray", "pedalsprint: unexpected argument stray")]
    [InlineData("PedalSprint.Api", "--user-write-burst 0", "--user-write-burst needs a positive whole number")]
    [InlineData("PedalSprint.Api", "--db", "--db needs a SQLite file or a PostgreSQL connection string")]
    [InlineData("PedalSprint.Api", "token 3 --days many", "--days must be a whole number from 1 to 36500")]
    [InlineData("PedalSprint.Api", "seed --urls http://127.0.0.1:1", "unknown option --urls")]
    [InlineData("PedalSprint.RoomServer", "--port 70000", "--port needs a port number from 0 to 65535")]
    [InlineData("PedalSprint.RoomServer", "--bind", "--bind needs an IP address, e.g. 127.0.0.1 or 0.0.0.0")]
    [InlineData("PedalSprint.Bench", "render --view top", "--view needs follow, first-person or side")]
    [InlineData("PedalSprint.Bench", "render --seconds", "--seconds needs a number of seconds")]
    [InlineData("PedalSprint.RoomLoad", "--rooms 500,none --port 5055", "--rooms needs room counts above 0, separated by commas")]
    [InlineData("PedalSprint.RoomLoad", "--rooms 500", "give one of --server-dll, --port and --nodes")]
    [InlineData("PedalSprint.RoomLoad", "--nodes 127.0.0.1", "--nodes needs HOST:PORT of each node, separated by commas")]
    [InlineData("PedalSprint.RoomServer", "--cluster --silo-port 11111", "\"--cluster\" needs one of \"--primary-silo\" and \"--cluster-db\"")]
    [InlineData("PedalSprint.ApiLoad", "--clients -5", "--clients needs a positive whole number")]
    [InlineData("PedalSprint.ApiLoad", "stampede", "the mode is poll, writes, flood, attacks or all, not stampede")]
    [InlineData("PedalSprint.RoomAttack", "--seconds 5", "--server-dll is needed")]
    [InlineData("PedalSprint.RoomAttack", "--server-dll x.dll --seconds soon", "--seconds needs a number of seconds above 0")]
    [InlineData("PedalSprint.RoomServer", "--max-per-source 0", "--max-per-source needs a whole number of at least 1")]
    [InlineData("PedalSprint.RoomServer", "--max-connections 0", "--max-connections needs a whole number from 1 to 1000000")]
    [InlineData("PedalSprint.RoomServer", "--tickets-key", "--tickets-key needs the REST server's public key file")]
    [InlineData("PedalSprint.RoomServer", "--verbose\u001b[2J", "unknown option --verbose\\u001b[2J")]
    [InlineData("PedalSprint.GameHost", "--rooms 127.0.0.1:5055 --room r --user 3 --speed fast", "--speed needs a speed in km/h (a number of at least 0)")]
    [InlineData("PedalSprint.GameHost", "--rooms 127.0.0.1 --room r --user 3", "--rooms needs HOST:PORT of a running room server, or several separated by commas")]
    [InlineData("PedalSprint.GameHost", "--rooms 127.0.0.1:5055 --user 3", "--rooms HOST:PORT, --room NAME (or --practice TRACK, or --challenges on) and --user ID (not 0) are needed")]
    [InlineData("PedalSprint.GameHost", "--rooms 127.0.0.1:5055 --room r --user 3 --challenges yes", "--challenges needs on or off")]
    [InlineData("PedalSprint.GameHost", "--rooms 127.0.0.1:5055 --room r --user 3 --rom x", "unknown option --rom")]
    public void A_bad_option_is_one_line_naming_it_and_exits_2(string program, string commandLine, string reason)
    {
        // Split at each single space with no quoting, so a value in the rows above cannot contain
        // a space, and a double space would pass an empty argument.
        var (exit, output, errors) = Run(program, commandLine.Split(' '));

        Assert.Equal(2, exit);
        Assert.Equal("", output);
        // The whole error text is compared, so a second line, such as a stack trace, fails the
        // test as surely as a wrong reason.
        Assert.Equal($"{reason} (see --help)", errors.TrimEnd('\n'));
    }

    // "  --name <VALUE>   description [default: x]": the option rows of the help, without the parser's own
    private static List<(string Name, string Line)> OptionLines(string help) =>
        [.. help.Split('\n')
            .Select(line => (Match: OptionRow().Match(line), Line: line))
            .Where(row => row.Match.Success && row.Match.Groups[1].Value is not ("--help" or "--version"))
            .Select(row => (row.Match.Groups[1].Value, row.Line))];

    /// <summary>
    /// Runs a program to its end and returns its exit code with everything it wrote. A program
    /// still running after 60 s is killed along with its children, and the test fails.
    /// </summary>
    private static (int Exit, string Output, string Errors) Run(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The programs are expected beside the test assembly, in its own output folder.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program + ".dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // a server that took a bad command line for a good one must not keep the test waiting
        using var process = Process.Start(start)!;
        // A program that reads its standard input meets the end at once instead of waiting for
        // someone to type.
        process.StandardInput.Close();
        // Both reads start before the wait. If they came after it, a program that filled a pipe
        // would block on writing and never exit, and the wait would run into its limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} {string.Join(' ', args)} did not end");
        }
        process.WaitForExit();
        // The reads complete when the pipes are closed, so awaiting them after the exit gives the
        // full text.
        return (process.ExitCode, output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult());
    }

    // option name -> default column of the first table after the marker, without the README's code quotes
    private static Dictionary<string, string> ReadmeTable(string marker)
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        // Takes the first place where the marker occurs, so a marker must not appear earlier in
        // the README than the table it leads to.
        var start = readme.IndexOf(marker, StringComparison.Ordinal);
        Assert.True(start >= 0, $"the README has no \"{marker}\"");
        // Skips to the first line starting with a bar and stops at the first that does not. The
        // heading and separator rows fall out because ReadmeRow wants a quoted option name. A cell
        // may hold a bar written as \|: the row | `--mode a\|b` | `a` | effect | gives --mode with
        // default a. An option listed twice in one table makes ToDictionary throw.
        return readme[start..].Split('\n')
            .SkipWhile(line => !line.StartsWith('|'))
            .TakeWhile(line => line.StartsWith('|'))
            .Select(line => ReadmeRow().Match(line))
            .Where(row => row.Success)
            .ToDictionary(row => row.Groups[1].Value, row => row.Groups[2].Value.Replace("`", "", StringComparison.Ordinal).Trim());
    }

    /// <summary>
    /// Climbs from the test output until a folder holds PedalSprint.slnx, so it does not depend on
    /// the build configuration or the current directory. Above the root the parent is null, which
    /// ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "PedalSprint.slnx")))
        {
            folder = folder.Parent;
        }
        return folder?.FullName ?? throw new InvalidOperationException("no repository above the test output");
    }

    /// <summary>
    /// The line must be indented and the long name may follow short forms: "  -p, --port
    /// &lt;PORT&gt;" gives --port. An option mentioned later in a description is not picked up,
    /// because only short forms may stand before the name.
    /// </summary>
    [GeneratedRegex(@"^\s+(?:-\S+, )*(--[a-z0-9-]+)\b")]
    private static partial Regex OptionRow();

    /// <summary>
    /// Captures up to the first closing bracket. An empty default, [default: ], still matches and
    /// gives an empty text, which the README must then show as an empty cell.
    /// </summary>
    [GeneratedRegex(@"\[default: ([^\]]*)\]")]
    private static partial Regex DefaultShown();

    // | `--name VALUE` | default | effect |
    [GeneratedRegex(@"^\| `(--[a-z0-9-]+)(?:[^|\\]|\\\|)*\| ((?:[^|\\]|\\\|)*)\|")]
    private static partial Regex ReadmeRow();
}
