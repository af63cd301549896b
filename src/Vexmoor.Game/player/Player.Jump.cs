using Vexmoor.Platform;

namespace Vexmoor.Game;

// Jumping and sprinting queries.
public partial class Player
{
    /// <summary>
    /// Jump input with head room and walkable ground. Reading it may set <see cref="Jumped"/>, also when the
    /// jump is refused. It does not look at the grounded flag.
    /// </summary>
    public bool IsJumping
    {
        get
        {
            var jump = Movement.Jump;
            float r = Radius;
            var pos = Pos;
            bool headBlocked = SphereCast(pos + Up * (CurrentHeight - r), r, Up, r * 0.5f, CollisionLayers, out _);

            // Unlimited cast; nothing hit leaves a zero normal and so an angle of 0. Not clamped.
            SphereCast(pos + Up * r, r, Down, float.PositiveInfinity, CollisionLayers, out var ground);
            float angle = MathX.Angle(Up, ground.Normal);

            bool pressed = jump.allowJump && (jump.autoJump ? GetButton(Controls.jumpButton) : GetButtonDown(Controls.jumpButton));
            if (pressed) Jumped = true;
            return pressed && Movement.allowMovement && jump.allowJump && angle < SlopeLimit && !headBlocked;
        }
    }

    /// <summary>The sprint button alone: grounded, crouching and input are not looked at.</summary>
    public bool IsSprinting => Movement.Sprint.allowSprint && GetButton(Controls.sprintButton);
}
