using BenchmarkDotNet.Running;

namespace Vexmoor.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Plain runners first; anything else goes to BenchmarkDotNet.
        if (args.Contains("--alloc-sources")) return AllocationSources.Run(args);
        if (args.Contains("--frames")) return SceneFrameRunner.Run(args);
        if (args.Contains("--load")) return SceneLoadRunner.Run(args);
        if (args.Contains("--scale")) return ScalingRunner.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
