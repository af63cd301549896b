namespace Vexmoor.Platform;

/// <summary>One field value of a file, with where it was written (for errors raised while building).</summary>
internal sealed record FieldAssignment(MemberAccessor Member, ValueNode Value, string File, string JsonPath)
{
    public FieldAssignment Remap(Func<string, string> map) => this with { Value = Value.Remap(map) };

    public void Apply(object target, BuildScope? scope)
    {
        try
        {
            Value.AssignTo(target, Member, scope);
        }
        catch (SceneFileException)
        {
            throw;
        }
        catch (Exception e)
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
            throw new SceneFileException(File, JsonPath, $"setting {Member.Name} failed: {inner.Message}", inner);
        }
    }
}
