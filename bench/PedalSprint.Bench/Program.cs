using BenchmarkDotNet.Running;
using PedalSprint.Bench;

if (args.Length > 0 && args[0] == "render")
{
    return RenderBenchmark.Run(args[1..]);
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
