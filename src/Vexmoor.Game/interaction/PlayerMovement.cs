using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// A minimal walking body for a plain capsule character controller, read from the plain input: walking on
/// "Horizontal"/"Vertical", gravity, a jump on "Jump" from the ground, and footsteps while the keys W, A, S or D are
/// held. Independent of the player controller; it pairs with <see cref="MouseComponent"/>.
/// </summary>
public class PlayerMovement : ScriptComponent
{
    public CharacterController? controller;

    /// <summary>Walking speed at full deflection, metres per second.</summary>
    public float speed = 8f;

    public float gravity = -9.81f;

    public float jumpHeight = 3f;

    /// <summary>Point at the feet where the ground test is made.</summary>
    public SceneObject? groundCheck;

    public float groundDistance = 0.4f;

    public LayerMask groundMask;

    private Vector3 velocity;

    private bool isGrounded;

    public SoundClip? footStepSound;

    public float footStepDelay;

    private float nextFootstep;

    private AudioSource? stepSource;
    private bool reported;

    /// <summary>The vertical velocity carried between frames (only y changes).</summary>
    public Vector3 Velocity => velocity;

    /// <summary>The result of the latest ground test.</summary>
    public bool IsGrounded => isGrounded;

    protected override void OnStart() => stepSource = GetComponent<AudioSource>();

    protected override void OnUpdate()
    {
        if (!controller || !groundCheck)
        {
            if (!reported) Log.Error($"PlayerMovement on '{Object.Name}' needs its controller and groundCheck set.");
            reported = true;
            return;
        }
        var input = Engine.PlainInput;
        float dt = Time.DeltaTime;

        isGrounded = Engine.Physics.CheckSphere(groundCheck!.Position, groundDistance, groundMask);
        // A small downward push keeps the capsule on the ground.
        if (isGrounded && velocity.Y < 0f) velocity.Y = -2f;

        float x = input.GetAxis("Horizontal"), z = input.GetAxis("Vertical");
        var move = Object.Right * x + Object.Forward * z;
        controller!.Move(move * speed * dt);

        if (input.GetButtonDown("Jump") && isGrounded) velocity.Y = MathF.Sqrt(jumpHeight * -2f * gravity);

        velocity.Y += gravity * dt;
        controller.Move(velocity * dt);

        // Only W waits for the ground: A, S or D held in the air keep the countdown running.
        if (input.GetKey(Key.A) || input.GetKey(Key.S) || input.GetKey(Key.D) || (input.GetKey(Key.W) && isGrounded))
        {
            nextFootstep -= dt;
            if (nextFootstep <= 0f)
            {
                if (stepSource) stepSource!.PlayOneShot(footStepSound, 0.7f);
                nextFootstep += footStepDelay;
            }
        }
    }
}
