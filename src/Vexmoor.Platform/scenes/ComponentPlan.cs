namespace Vexmoor.Platform;

/// <summary>A checked component of a file: its registered type, enabled flag and field values in file order.</summary>
internal sealed class ComponentPlan
{
    public ComponentPlan(Type type, string typeName)
    {
        Type = type;
        TypeName = typeName;
    }

    public Type Type { get; }
    public string TypeName { get; }
    public bool Enabled = true;
    public readonly List<FieldAssignment> Fields = new();

    public ComponentPlan Clone(Func<string, string> map)
    {
        var copy = new ComponentPlan(Type, TypeName) { Enabled = Enabled };
        foreach (var f in Fields) copy.Fields.Add(f.Remap(map));
        return copy;
    }
}
