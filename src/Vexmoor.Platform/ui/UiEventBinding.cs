using System.Globalization;
using System.Reflection;

namespace Vexmoor.Platform;

/// <summary>
/// A listener written in a scene file: a public method of a component, called by name when the event fires.
/// The method takes the event's value (a slider's float, a toggle's bool, a dropdown's index), or the fixed
/// <see cref="Argument"/>, or nothing. A target that has been destroyed is skipped.
/// </summary>
public sealed class UiEventBinding
{
    private MethodInfo? method;
    private object?[]? fixedArgs;
    private bool passesValue, resolved;
    private string? error;

    public Component? Target { get; set; }

    public string Method { get; set; } = "";

    /// <summary>Text of a fixed argument for a method of one int, float, bool, string or enum parameter.</summary>
    public string? Argument { get; set; }

    /// <summary>Why this binding cannot be called for an event with values of <paramref name="valueType"/>, or null when it can.</summary>
    public string? Validate(Type? valueType)
    {
        Resolve(valueType);
        return error;
    }

    internal void Invoke(object? value, Type? valueType)
    {
        if (Target is null || Target.IsDestroyed) return;
        Resolve(valueType);
        if (method is null)
        {
            if (error is not null) Log.Error(error);
            error = null; // said once
            return;
        }
        var args = passesValue ? new[] { value } : fixedArgs;
        try
        {
            method.Invoke(Target, args);
        }
        catch (TargetInvocationException e)
        {
            Log.Error($"Interface listener {Target.GetType().Name}.{Method} on '{Target.Name}' failed: {e.InnerException?.Message}");
        }
    }

    private void Resolve(Type? valueType)
    {
        if (resolved) return;
        if (Target is null) { error = $"Interface listener '{Method}' has no target."; return; }
        resolved = true;
        var type = Target.GetType();
        var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == Method).ToArray();
        if (valueType is not null && Argument is null)
        {
            method = candidates.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType == valueType);
            if (method is not null) { passesValue = true; return; }
        }
        if (Argument is not null)
        {
            foreach (var m in candidates)
            {
                if (m.GetParameters() is not [var p] || !TryConvert(Argument, p.ParameterType, out var v)) continue;
                method = m;
                fixedArgs = new[] { v };
                return;
            }
            error = $"Interface listener: {type.Name} has no public method '{Method}' taking one parameter that '{Argument}' converts to.";
            return;
        }
        method = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (method is not null) { fixedArgs = Array.Empty<object?>(); return; }
        error = valueType is null
            ? $"Interface listener: {type.Name} has no public method '{Method}' without parameters."
            : $"Interface listener: {type.Name} has no public method '{Method}' taking a {valueType.Name} or nothing.";
    }

    private static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        var c = CultureInfo.InvariantCulture;
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, c, out var i)) { value = i; return true; }
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, c, out var f)) { value = f; return true; }
        if (type == typeof(bool) && bool.TryParse(text, out var b)) { value = b; return true; }
        if (type.IsEnum && Enum.TryParse(type, text, ignoreCase: false, out var e)) { value = e; return true; }
        return false;
    }
}
