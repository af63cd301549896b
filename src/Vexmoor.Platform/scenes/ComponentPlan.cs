namespace Vexmoor.Platform;

/// <summary>A checked component of a file: its registered type, enabled flag and field values in file order.</summary>
internal sealed class ComponentPlan
{
    public ComponentPlan(Type type, string typeName, string file, string jsonPath)
    {
        Type = type;
        TypeName = typeName;
        File = file;
        JsonPath = jsonPath;
    }

    public Type Type { get; }
    public string TypeName { get; }
    public string File { get; }
    public string JsonPath { get; }
    public bool Enabled = true;
    public readonly List<FieldAssignment> Fields = new();

    /// <summary>A new instance; a throwing constructor is reported at the component's place in its file.</summary>
    public Component Create()
    {
        try
        {
            return (Component)Activator.CreateInstance(Type)!;
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            throw new SceneFileException(File, JsonPath, $"creating {TypeName} failed: {e.InnerException?.Message}", e.InnerException);
        }
    }

    public ComponentPlan Clone(Func<string, string> map)
    {
        var copy = new ComponentPlan(Type, TypeName, File, JsonPath) { Enabled = Enabled };
        foreach (var f in Fields) copy.Fields.Add(f.Remap(map));
        return copy;
    }
}
