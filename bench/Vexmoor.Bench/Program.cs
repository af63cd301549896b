/*
 * Picks one runner from the command line and returns its exit code, or hands the arguments to
 * BenchmarkDotNet and returns 0.
 */
using BenchmarkDotNet.Running;

namespace Vexmoor.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Plain runners first; anything else goes to BenchmarkDotNet.
        if (FirstLoadRunner.IsChild(args)) return FirstLoadRunner.RunChild(args);
        // The first match wins: with both --first-load and --frames given, only the first-load
        // report runs.
        if (args.Contains("--first-load")) return FirstLoadRunner.Report(RunnerArgs.Parse(args).Text("--first-load", BenchScenes.Walk), RunnerArgs.Parse(args).Int("--runs", 3));
        if (args.Contains("--alloc-sources")) return AllocationSources.Run(args);
        if (args.Contains("--frames")) return SceneFrameRunner.Run(args);
        if (args.Contains("--load")) return SceneLoadRunner.Run(args);
        if (args.Contains("--scale")) return ScalingRunner.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
