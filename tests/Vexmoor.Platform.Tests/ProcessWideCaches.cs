namespace Vexmoor.Platform.Tests;

/// <summary>
/// Tests that count a process-wide cache's hits or point its shared folder elsewhere: run with no other test beside
/// them, so another test's meshes cannot move the counts.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCaches
{
    public const string Name = "Process-wide caches";
}
