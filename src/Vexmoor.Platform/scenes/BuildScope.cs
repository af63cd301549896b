namespace Vexmoor.Platform;

/// <summary>The objects of one build by id, so references can be wired once every object exists.</summary>
internal sealed class BuildScope
{
    public readonly Dictionary<string, SceneObject> Objects = new(StringComparer.Ordinal);
}
