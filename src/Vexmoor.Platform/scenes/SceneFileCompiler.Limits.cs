namespace Vexmoor.Platform;

// The limits of one file's plan: how deep its object tree goes and how much it holds, template instances counted in full.
internal sealed partial class SceneFileCompiler
{
    /// <summary>Levels of the object tree a file builds, template instances' objects included.</summary>
    public const int MaxDepth = 64;

    /// <summary>Objects, components and values a file's plan may hold, each instance counting its template's whole plan.</summary>
    public const int MaxUnits = 200_000;

    private int units;

    /// <summary>What this file's plan holds so far, in the units of <see cref="MaxUnits"/>.</summary>
    public int Units => units;

    private void Spend(int count, string path)
    {
        units += count;
        if (units > MaxUnits)
            throw Error(path, $"the file holds more than {MaxUnits} objects, components and values (template instances count in full)");
    }

    private void CheckDepth(int depth, string path)
    {
        if (depth > MaxDepth) throw Error(path, $"objects nest more than {MaxDepth} levels deep (template instances included)");
        try { System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack(); }
        catch (InsufficientExecutionStackException e) { throw Error(path, "the file's objects and templates nest too deeply", e); }
    }
}
