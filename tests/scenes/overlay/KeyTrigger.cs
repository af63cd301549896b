using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>Runs its scene event when its key goes down: lets a test scene drive bound operations from the keyboard.</summary>
public class KeyTrigger : ScriptComponent
{
    public Key key;
    public SceneEvent onPressed = new();

    protected override void OnUpdate()
    {
        if (Engine.Input.GetKeyDown(key)) onPressed.Invoke();
    }
}
