namespace Vexmoor.Platform;

/// <summary>
/// Dresses the interface under its object in the default theme once, before its first frame: a scene file's way to
/// have its canvas framed, tinted and given its pictograms like every screen built in code.
/// </summary>
public sealed class UiThemed : ScriptComponent
{
    protected override void OnStart() => UiTheme.Default.Apply(Object);
}
