using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The first-person controller on the player's object (tag "Player"). It sits next to the capsule character
/// controller and any player modules; the view camera is a child object. Every frame it runs, in this order:
/// the modules' BeforeUpdate, look, movement, height, crouch toggle, footsteps, the modules' AfterUpdate.
/// While <see cref="isDead"/> is set it only holds the camera at the jump-scare anchor.
/// </summary>
public partial class Player : ScriptComponent, ICapsuleHitReceiver
{
    // Sweep directions of the continuous collision passes, in this order, shared by every player.
    private static readonly Vector3[] continuousCollisionSweepVectors =
    {
        new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1),
    };

    /// <summary>The look-sensitivity slider of the options screen; the source of the sensitivity.</summary>
    public Slider? sensitivitySlider;

    public MainSettings mainSettings;
    public CameraSettings cameraSettings;
    public ControlSettings controlSettings;
    public CollisionSettings collisionSettings;
    public MovementSettings movementSettings;
    public FootstepSettings footstepSettings;

    /// <summary>Anchor the camera hangs from while dead.</summary>
    public SceneObject? jumpscareCameraPosition;

    /// <summary>Set by the guardian's attack, cleared by revive; stops the frame loop.</summary>
    public bool isDead;

    /// <summary>The point the guardian's head turns to while it chases.</summary>
    public SceneObject? LookTarget;

    private int? collisionLayers;
    private bool crouchToggle;
    private bool missingControllerReported;

    // Reused every frame so the module dispatch does not allocate.
    private readonly List<PlayerModule> modules = new();
    private readonly List<PlayerModule> dispatch = new();

    public Player()
    {
        mainSettings = new MainSettings(this);
        cameraSettings = new CameraSettings(this);
        controlSettings = new ControlSettings(this);
        collisionSettings = new CollisionSettings(this);
        movementSettings = new MovementSettings(this);
        footstepSettings = new FootstepSettings(this);
    }

    // ---- settings ----

    public MainSettings Main { get => mainSettings; set => mainSettings = value; }
    public CameraSettings CameraExtras { get => cameraSettings; set => cameraSettings = value; }
    public ControlSettings Controls { get => controlSettings; set => controlSettings = value; }
    public CollisionSettings Collisions { get => collisionSettings; set => collisionSettings = value; }
    public MovementSettings Movement { get => movementSettings; set => movementSettings = value; }
    public FootstepSettings Footstep { get => footstepSettings; set => footstepSettings = value; }

    // ---- events ----

    public event OnAiredHandler? OnAired;
    public event OnLandedHandler? OnLanded;
    public event OnFootstepHandler? OnFootstep;
    public event BeforeFinalMovementHandler? BeforeFinalMovement;
    public event AfterFinalMovementHandler? AfterFinalMovement;
    public event CollisionDetectedHandler? CollisionDetected;

    // ---- runtime state ----

    public CharacterController? CapsuleController { get; private set; }
    public Vector2 LookAngles { get; set; }
    public Vector2 LookAnglesDelta { get; set; }
    public Vector2 TargetLookAngles { get; set; }
    public Vector3 DesiredMovement { get; protected set; }
    public Vector3 DesiredWorldMovement { get; protected set; }
    public Vector3 NormalizedDesiredMovement { get; protected set; }
    public Vector3 NormalizedDesiredWorldMovement { get; protected set; }

    /// <summary>Velocity applied by this frame's final move; BeforeFinalMovement handlers may overwrite it.</summary>
    public Vector3 FinalMovement { get; set; }
    public Vector3 TotalVelocity { get; protected set; }
    public bool IsStepOffsetting { get; protected set; }
    public bool OldIsStepOffsetting { get; protected set; }

    /// <summary>Jump input was seen since the last grounded movement step (even if the jump was refused).</summary>
    public bool Jumped { get; protected set; }
    public float MovementDetectionThreshold { get; set; } = 0.001f;
    public bool OldIsGrounded { get; protected set; }
    public Vector3 OldVelocity { get; protected set; }
    protected Vector3 ForceBuffer { get; set; }
    protected Vector3 ImpulseBuffer { get; set; }
    public float CurrentHeight { get; protected set; }
    public float CurrentCameraHeight { get; protected set; }
    public float CurrentSpeedMultiplier { get; protected set; } = 1f;
    public float CurrentSlopeSpeedMultiplier { get; protected set; }
    protected float FootstepTimer { get; set; }

    /// <summary>Summed point velocity of the kinematic bodies the last final move touched.</summary>
    public Vector3 KinematicMovement { get; protected set; }
    public Vector3 OldKinematicMovement { get; protected set; }

    /// <summary>Summed angular velocity (rad/s) of those bodies.</summary>
    public Vector3 KinematicAngles { get; protected set; }
    public List<Collider> CollidingColliders { get; protected set; } = new();
    public List<CapsuleHit> ColliderHits { get; protected set; } = new();

    // ---- queries ----

    public Vector3 Velocity => CapsuleController != null ? CapsuleController.Velocity : Vector3.Zero;
    public Vector3 PlanarVelocity
    {
        get { var v = Velocity; return new Vector3(v.X, 0f, v.Z); }
    }

    public float TargetSpeed =>
        IsCrouching ? Movement.speed * Movement.Crouch.speedMultiplier
        : IsSprinting ? Movement.speed * Movement.Sprint.speedMultiplier
        : Movement.speed;

    public bool IsGrounded => CapsuleController != null && CapsuleController.IsGrounded;
    public bool IsFalling => !IsGrounded;
    public bool JustLanded => IsGrounded && !OldIsGrounded;
    public bool JustAired => !IsGrounded && OldIsGrounded;
    public bool IsMoving => Velocity.Length() > MovementDetectionThreshold;

    /// <summary>Compares the squared length with the threshold itself, not its square.</summary>
    public bool WantsToMove => DesiredMovement.LengthSquared() > MovementDetectionThreshold;
    public bool IsAscending => Velocity.Y > MovementDetectionThreshold;
    public bool IsDescending => Velocity.Y < -MovementDetectionThreshold;
    public bool CrouchToggled => crouchToggle;
    public float SlopeRadiusMultiplier => MathF.Sin(SlopeLimit * MathX.Deg2Rad);
    public float RadiusWithSkinWidth => Radius + SkinWidth;

    /// <summary>Every player module on this object, in component order, gathered afresh.</summary>
    public IReadOnlyList<PlayerModule> Modules
    {
        get
        {
            modules.Clear();
            Object.GetComponents(modules);
            return modules;
        }
    }

    public float MinMoveDistance { get => CapsuleController!.MinMoveDistance; set => CapsuleController!.MinMoveDistance = value; }
    public float Radius { get => CapsuleController!.Radius; set => CapsuleController!.Radius = value; }
    public float SkinWidth { get => CapsuleController!.SkinWidth; set => CapsuleController!.SkinWidth = value; }
    public float SlopeLimit { get => CapsuleController!.SlopeLimit; set => CapsuleController!.SlopeLimit = value; }
    public float StepOffset { get => CapsuleController!.StepOffset; set => CapsuleController!.StepOffset = value; }

    // ---- operations ----

    /// <summary>Added as a velocity on the ground, scaled by the frame time in the air, at the next movement step.</summary>
    public void AddForce(Vector3 force) => ForceBuffer += force;

    /// <summary>Added once as a velocity at the next movement step.</summary>
    public void AddImpulse(Vector3 impulse) => ImpulseBuffer += impulse;

    /// <summary>
    /// Puts the player's object at <paramref name="position"/>; the capsule starts its next move there. With
    /// <paramref name="resetVelocity"/> the carried velocities are cleared too. Nothing else changes.
    /// </summary>
    public void TeleportTo(Vector3 position, bool resetVelocity)
    {
        Object.Position = position;
        if (!resetVelocity) return;
        FinalMovement = Vector3.Zero;
        KinematicMovement = Vector3.Zero;
        KinematicAngles = Vector3.Zero;
    }

    // ---- set-up and frame step ----

    protected override void OnStart()
    {
        LoadSensitivy();

        CapsuleController = GetComponent<CharacterController>();
        if (CapsuleController == null)
        {
            ReportMissingController();
            return;
        }
        CapsuleController.EnableOverlapRecovery = Collisions.enableOverlapRecovery;

        CollidingColliders = new List<Collider>();
        ColliderHits = new List<CapsuleHit>();
        OldIsGrounded = CapsuleController.IsGrounded;

        CurrentHeight = Main.height;
        CurrentCameraHeight = Main.cameraHeight;
        CurrentSpeedMultiplier = 1f;
        MovementDetectionThreshold = 0.001f;

        float yaw = Rotations.ToEuler(Object.Rotation).Y;
        float pitch = 0f;
        var cam = Main.camera;
        if (cam != null)
        {
            float x = Rotations.ToEuler(cam.Object.LocalRotation).X;
            pitch = x > 180f ? 360f - x : -x;
        }
        TargetLookAngles = LookAngles = new Vector2(yaw, pitch);

        if (Footstep.footstepAsset is { } asset) FootstepTimer = asset.WalkTimer;
        PrepareMovementSounds();

        var all = Modules;
        dispatch.Clear();
        for (int i = 0; i < all.Count; i++) dispatch.Add(all[i]);
        SortByExecutionOrder(dispatch);
        for (int i = 0; i < dispatch.Count; i++) dispatch[i].Initialize();
    }

    protected override void OnUpdate()
    {
        if (CapsuleController == null)
        {
            ReportMissingController();
            return;
        }
        // An exception from a step (missing footstep data) ends this frame's step; the engine logs it.
        if (isDead)
        {
            DoMouse();
            return;
        }
        BeforeUpdate();
        DoMouse();
        DoMovement();
        UpdateHeight();
        DoMisc();
        DoFootsteps();
        AfterUpdate();
    }

    /// <summary>Calls BeforeUpdate on the enabled modules, by execution order.</summary>
    protected virtual void BeforeUpdate()
    {
        GatherEnabledModules();
        for (int i = 0; i < dispatch.Count; i++) dispatch[i].BeforeUpdate();
    }

    /// <summary>Calls AfterUpdate on the enabled modules, by execution order.</summary>
    protected virtual void AfterUpdate()
    {
        GatherEnabledModules();
        for (int i = 0; i < dispatch.Count; i++) dispatch[i].AfterUpdate();
    }

    private void GatherEnabledModules()
    {
        var all = Modules;
        dispatch.Clear();
        for (int i = 0; i < all.Count; i++)
            if (all[i].Enabled) dispatch.Add(all[i]);
        SortByExecutionOrder(dispatch);
    }

    // Insertion sort: stable, so equal orders keep component order, and free of allocation.
    private static void SortByExecutionOrder(List<PlayerModule> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var m = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].ExecutionOrder > m.ExecutionOrder)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = m;
        }
    }

    private void ReportMissingController()
    {
        if (missingControllerReported) return;
        missingControllerReported = true;
        Log.Error($"Player on '{Object.Name}' has no CharacterController on its own object; it will not move.");
    }

    // ---- input wrappers: everything the controller reads, gated by ControlsEnabled ----

    private InputService Input => Engine.Input;

    protected float GetAxis(string axisName) => Controls.controlsEnabled ? Input.GetAxis(axisName) : 0f;

    protected float GetAxisRaw(string axisName) => Controls.controlsEnabled ? Input.GetAxisRaw(axisName) : 0f;

    protected float GetCurrentAxis(string axisName) => Controls.rawInput ? GetAxisRaw(axisName) : GetAxis(axisName);

    protected bool GetButton(string buttonName) => Controls.controlsEnabled && Input.GetButton(buttonName);

    protected bool GetButtonDown(string buttonName) => Controls.controlsEnabled && Input.GetButtonDown(buttonName);

    protected bool GetButtonUp(string buttonName) => Controls.controlsEnabled && Input.GetButtonUp(buttonName);

    // ---- helpers shared by the steps ----

    private Vector3 Pos
    {
        get => Object.Position;
        set => Object.Position = value;
    }

    private float Dt => Time.DeltaTime;

    // Local-to-world of a direction with the object's rotation and scale, and its inverse.
    private Vector3 ToWorld(Vector3 v) => Object.TransformVector(v);

    private Vector3 ToLocal(Vector3 v)
    {
        var s = Object.LossyScale;
        var r = Object.InverseTransformDirection(v);
        return new Vector3(Div(r.X, s.X), Div(r.Y, s.Y), Div(r.Z, s.Z));
        static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? 0f : a / b;
    }

    // The casts of the steps, on the physics engine's queries (which skip what they start inside, the own capsule too).
    private bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, out CastHit hit) =>
        Engine.Physics.SphereCast(origin, radius, direction, out hit, maxDistance, mask);

    private bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int mask) =>
        Engine.Physics.Raycast(origin, direction, maxDistance, mask);

    private bool RayCastDefault(Vector3 origin, Vector3 direction, float maxDistance) =>
        Engine.Physics.Raycast(origin, direction, maxDistance, PhysicsWorld.DefaultRaycastLayers);

    private static bool NonZero(Vector3 v) => v.LengthSquared() > 0f;
}
