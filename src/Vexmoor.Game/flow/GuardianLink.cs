using System.Reflection;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The game manager's hold on the guardian's brain on an object: pause, resume and reset. A thin seam until the
/// guardian's type is part of this build; it finds the component by its type name and calls it by name.
/// </summary>
internal readonly struct GuardianLink
{
    private const string TypeName = "VexmoorGuardianAI";

    private readonly Component? ai;

    private GuardianLink(Component? ai) => this.ai = ai;

    public static GuardianLink On(SceneObject? obj)
    {
        if (!obj) return default;
        foreach (var c in obj!.Components)
            if (c && c.GetType().Name == TypeName) return new GuardianLink(c);
        return default;
    }

    public static implicit operator bool(GuardianLink link) => link.ai;

    public void PauseAI() => Call(nameof(PauseAI));

    public void ResumeAI() => Call(nameof(ResumeAI));

    public void ResetAfterRevive() => Call(nameof(ResetAfterRevive));

    private void Call(string method)
    {
        if (!ai) return;
        var m = ai!.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (m is null) Log.Error($"The guardian on '{ai.Name}' has no {method}().");
        else m.Invoke(ai, null);
    }
}
