using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// An optional behaviour on the player's own object. The player initialises every module once and calls
/// BeforeUpdate and AfterUpdate on the modules whose own <see cref="Enabled"/> flag is set, lowest
/// <see cref="ExecutionOrder"/> first.
/// </summary>
public abstract class PlayerModule : ScriptComponent
{
    public bool enabled = true;
    public int executionOrder;
    private Player? player;

    /// <summary>The module's own switch, distinct from the component's enable flag.</summary>
    public new bool Enabled { get => enabled; set => enabled = value; }

    public int ExecutionOrder { get => executionOrder; set => executionOrder = value; }

    /// <summary>The player on this module's object, found on first use.</summary>
    protected Player? Player
    {
        get
        {
            if (!player) player = GetComponent<Player>();
            return player;
        }
    }

    protected Camera? Camera => Player != null ? Player.Main.camera : null;

    /// <summary>Once, before the player's first frame.</summary>
    public virtual void Initialize() { }

    /// <summary>Every frame, before the player reads input and moves.</summary>
    public virtual void BeforeUpdate() { }

    /// <summary>Every frame, after the player moved, updated its height and played its footsteps.</summary>
    public virtual void AfterUpdate() { }

    // Plain input (no touch controls), silenced while the player's controls are disabled.

    private bool ControlsOn => Player != null && Player.Controls.controlsEnabled;

    private PlainInput Plain => Engine.Input.Plain;

    protected float GetAxis(string axisName) => ControlsOn ? Plain.GetAxis(axisName) : 0f;

    protected float GetAxisRaw(string axisName) => ControlsOn ? Plain.GetAxisRaw(axisName) : 0f;

    protected float GetCurrentAxis(string axisName) =>
        Player != null && Player.Controls.rawInput ? GetAxisRaw(axisName) : GetAxis(axisName);

    protected bool GetButton(string buttonName) => ControlsOn && Plain.GetButton(buttonName);

    protected bool GetButtonDown(string buttonName) => ControlsOn && Plain.GetButtonDown(buttonName);
}
