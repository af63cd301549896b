namespace Vexmoor.Game;

/// <summary>
/// The "Interaction" message: what a component implements to be used by the player. The interaction ray delivers it
/// through <c>SceneObject.Send</c> to every component of the object it hits, never to parents or children.
/// </summary>
public interface IInteractable
{
    void Interaction();
}
