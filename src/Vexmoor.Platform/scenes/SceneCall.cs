using System.Reflection;

namespace Vexmoor.Platform;

/// <summary>
/// A checked call of a scene event, as written in a file: a public method of a component on a referenced object
/// (or SceneObject.SetActive), with a fixed argument from the file, the event's own argument, or none.
/// </summary>
internal sealed record SceneCall(string TargetId, Type? ComponentType, MethodInfo Method, ValueNode? Argument, bool PassesEventArgument, string File, string JsonPath)
{
    public SceneCall Remap(Func<string, string> map) => this with { TargetId = map(TargetId), Argument = Argument?.Remap(map) };

    public BoundCall Bind(BuildScope? scope)
    {
        if (scope is null || !scope.Objects.TryGetValue(TargetId, out var obj)) throw new InvalidOperationException($"no object with id '{TargetId}'");
        object target = obj;
        if (ComponentType is not null)
            target = obj.Components.FirstOrDefault(ComponentType.IsInstanceOfType) ?? throw new InvalidOperationException($"object '{TargetId}' has no {ComponentType.Name} component");
        return new BoundCall(target, Method, Argument?.Create(scope), PassesEventArgument, $"{File}: {JsonPath}");
    }
}

/// <summary>A scene call bound to the built objects.</summary>
internal sealed class BoundCall(object target, MethodInfo method, object? argument, bool passesEventArgument, string where)
{
    private readonly object?[]? fixedArgs = method.GetParameters().Length == 0 ? null : new[] { argument };

    public void Invoke(object? eventArgument)
    {
        // A destroyed target counts as absent: the call is skipped.
        if (target is Component { IsDestroyed: true } || target is SceneObject { IsDestroyed: true }) return;
        try
        {
            method.Invoke(target, passesEventArgument ? new[] { eventArgument } : fixedArgs);
        }
        catch (TargetInvocationException e)
        {
            Log.Error($"Scene event call {method.DeclaringType?.Name}.{method.Name} ({where}) failed: {e.InnerException?.Message}");
        }
    }
}
