using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>Test-scene prop: a key that clicks the button on its object while it is shown, for a desktop whose cursor the player holds locked.</summary>
public sealed class KeyClick : Component
{
    public Key Key = Key.Escape;

    protected override void OnUpdate()
    {
        var button = GetComponent<Button>();
        if (button && Engine.Input.GetKeyDown(Key)) button!.Click();
    }
}
