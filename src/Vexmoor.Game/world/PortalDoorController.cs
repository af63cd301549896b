using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// A pair of hinged portal leaves that swing open and shut whenever the keyboard key E goes down (read from the
/// keyboard itself, not the touch controls), or when told to toggle.
/// </summary>
public class PortalDoorController : ScriptComponent
{
    public SceneObject? leftDoor;
    public SceneObject? rightDoor;
    public float openAngleLeft = -90f;
    public float openAngleRight = 90f;
    public float openDuration = 1.5f;
    private bool isOpen;

    public bool IsOpen => isOpen;

    protected override void OnUpdate()
    {
        if (Engine.Input.Plain.GetKeyDown(Key.E)) ToggleDoors();
    }

    public void ToggleDoors()
    {
        isOpen = !isOpen;
        Swing(leftDoor, isOpen ? openAngleLeft : 0f);
        Swing(rightDoor, isOpen ? openAngleRight : 0f);
    }

    private void Swing(SceneObject? leaf, float yaw)
    {
        if (leaf) Tween.LocalRotation(leaf!, Rotations.Euler(0f, yaw, 0f), openDuration).SetOwner(this);
    }
}
