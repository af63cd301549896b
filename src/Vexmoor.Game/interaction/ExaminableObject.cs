using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Using the object shows a short message (a fixed text or a term of the current language) for a few seconds. The
/// type keeps the name the scene files give it; its file is named for what it does.
/// </summary>
public class InspectableObject : ScriptComponent, IInteractable
{
    /// <summary>The text, or its term key when <see cref="localized"/> is set.</summary>
    public string message = "Object interacted successfully";

    public float messageDuration = 3f;

    public bool localized;

    public void Interaction()
    {
        var manager = MessageDisplayManager.Instance;
        if (!manager)
        {
            Log.Warning("No MessageDisplayManager instance found.");
            return;
        }
        var text = localized ? Engine.Localizer.Translate(message) ?? "" : message;
        manager!.DisplayMessage(text, messageDuration);
    }
}
