/*
 * Chooses what to run from the command line: help and parse errors end early, the render command
 * runs its own benchmark, and the rest goes to BenchmarkDotNet. A parse error exits with 2.
 */
using System.CommandLine;
using BenchmarkDotNet.Running;
using PedalSprint.Bench;
using PedalSprint.CommandLine;

var root = new RootCommand("PedalSprint benchmarks. Without a mode, every argument goes to BenchmarkDotNet, e.g. --filter '*' or --list flat.")
{
    RenderCommand.Command,
};
// whatever is not ours is BenchmarkDotNet's to read
root.TreatUnmatchedTokensAsErrors = false;
// Does nothing, as the code below picks the mode from the parse result.
root.SetAction(_ => 0);
var parsed = CommandLineParse.Parse(root, args);
if (parsed.WantsHelp)
{
    return parsed.WriteHelp(Console.Out);
}
if (parsed.Error is { } error)
{
    Console.Error.WriteLine($"{error} (see --help)");
    return 2;
}
if (parsed.Result.CommandResult.Command == RenderCommand.Command)
{
    return RenderBenchmark.Run(parsed.Result);
}
// Passes on the original arguments, not the parsed ones.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
