using System.Collections;
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The guardian: patrols a random route of points, chases the player its sensors find, searches where it lost them,
/// and kills with a jump-scare within <see cref="killDistance"/>, handing the death over to the <see cref="GameManager"/>.
/// It sits beside a <see cref="NavAgent"/> and an <see cref="Animator"/> (parameters "Walk", "Run", "Jumpscare").
/// Perception and routes are in VexmoorGuardianAI.Perception.cs, sound, pause and reset in VexmoorGuardianAI.Audio.cs.
/// </summary>
public partial class VexmoorGuardianAI : ScriptComponent
{
    private const float ReachDistance = 0.5f;
    private const float PostAttackDelay = 2f;

    public AIState currentState = AIState.Patrol;
    public SceneObject[] lowerCavePatrolPoints = Array.Empty<SceneObject>();
    public SceneObject[] upperCavePatrolPoints = Array.Empty<SceneObject>();

    /// <summary>The active point set: the lower cave's from start, the upper cave's after the cave switch.</summary>
    public SceneObject[] patrolPoints = Array.Empty<SceneObject>();
    public float patrolSpeed = 3.5f;

    /// <summary>Points of the active set not yet visited in this cycle.</summary>
    public List<SceneObject> availablePatrolPoints = new();
    public SceneObject? currentTargetWaypoint;
    public SceneObject? jumpscareLight;
    public float minIdleTime = 1f;
    public float maxIdleTime = 3f;
    public bool isIdling;

    /// <summary>Set by <see cref="PauseAI"/>, cleared by <see cref="ResumeAI"/>; a guardian stored with it set starts paused.</summary>
    public bool isPaused;
    public float chaseSpeed = 7f;

    /// <summary>Total seconds the player may stay unseen before a chase ends; filled only on entering the chase.</summary>
    public float chaseDuration = 5f;
    public float chaseTimer;

    /// <summary>The player object as the sensors last returned it.</summary>
    public SceneObject? player;
    public Vector3 lastPlayerPosition;
    public float killDistance = 1f;
    public List<SceneObject> smartPatrolPoints = new();
    public int smartPatrolIndex;
    public DetectionSensor? sensor_Front;
    public DetectionSensor? sensor_Back;
    public AudioSource? sfxAudioSource;
    public AudioSource? musicAudioSource;
    public AudioSource? footstepAudioSource;
    public SoundClip? chaseSongClip;
    public SoundClip[]? additionalChaseClips;
    public float additionalChaseClipInterval = 1f;
    public SoundClip[]? patrolClips;
    public float patrolClipInterval = 3f;
    public SoundClip[]? patrolFootstepClips;
    public SoundClip[]? chaseFootstepClips;
    public float footstepInterval = 0.5f;
    public float chaseFootstepInterval = 0.3f;
    public AudioSource? jumpscareAudioSource;
    public SoundClip? jumpscareSound;

    /// <summary>Found on the same object at start.</summary>
    public NavAgent? agent;

    /// <summary>Found on the same object at start.</summary>
    public Animator? animator;
    public HeadLookAt? lookAnimator;
    public Routine? chaseAudioHandle;
    public Routine? patrolAudioHandle;
    public bool isPatrolAudioPlaying;
    public float footstepTimer;
    public bool jumpscarePlayed;

    /// <summary>Raised when a chase begins and when it ends (searching, attacking, reset): the scene's overlays follow it.</summary>
    public SceneEvent onChaseStart = new();
    public SceneEvent onChaseEnd = new();

    private bool missingManagerReported;
    private bool chaseSignalled;

    // ---- start-up and the frame ----

    protected override void OnStart()
    {
        animator = GetComponent<Animator>();
        agent = GetComponent<NavAgent>();
        if (!agent) Log.Warning($"VexmoorGuardianAI on '{Object.Name}' has no NavAgent: it cannot move.");
        SetSpeed(patrolSpeed);

        if (lowerCavePatrolPoints is { Length: > 0 }) patrolPoints = lowerCavePatrolPoints;
        else Log.Warning("No lower cave patrol points assigned.");

        availablePatrolPoints = new List<SceneObject>(patrolPoints);
        // The search's lists sized now for either cave, not at the first lost chase.
        sortScratch.EnsureCapacity(Math.Max(lowerCavePatrolPoints?.Length ?? 0, upperCavePatrolPoints?.Length ?? 0));
        smartPatrolPoints.EnsureCapacity(SmartPatrolSize);
        currentState = AIState.Patrol;
        SetNextPatrolPoint();
    }

    protected override void OnUpdate()
    {
        if (isPaused)
        {
            SetStopped(true);
            SignalChase();
            return;
        }

        var seen = CheckSensor();
        if (seen)
        {
            player = seen;
            lastPlayerPosition = seen!.Position;
            if (currentState != AIState.Chase) EnterChase(seen);
        }
        else if (currentState == AIState.Chase)
        {
            chaseTimer -= Time.DeltaTime;
            if (chaseTimer <= 0f)
            {
                currentState = AIState.SmartPatrol;
                PrepareSmartPatrol();
                SetLookTarget(null);
            }
        }

        switch (currentState)
        {
            case AIState.Patrol: PatrolUpdate(); break;
            case AIState.Chase: ChaseUpdate(); break;
            case AIState.Attacking: JumpscareState(); break;
            case AIState.SmartPatrol: SmartPatrolUpdate(); break;
            case AIState.Waiting: if (agent) agent!.ResetPath(); break;
        }

        if (currentState is AIState.Patrol or AIState.SmartPatrol)
        {
            if (!isPatrolAudioPlaying)
            {
                isPatrolAudioPlaying = true;
                patrolAudioHandle = StartRoutine(PatrolAudioRoutine());
            }
        }
        else StopPatrolAudio();

        if (currentState is not (AIState.Chase or AIState.Attacking) && chaseAudioHandle is not null)
        {
            chaseAudioHandle.Stop();
            chaseAudioHandle = null;
            if (musicAudioSource && musicAudioSource!.IsPlaying) musicAudioSource.Stop();
        }

        SignalChase();

        if (currentState == AIState.Idle)
        {
            footstepTimer = 0f;
            return;
        }
        FootstepStep();
    }

    private void SignalChase()
    {
        bool chasing = !isPaused && currentState == AIState.Chase;
        if (chasing == chaseSignalled) return;
        chaseSignalled = chasing;
        if (chasing) onChaseStart.Invoke();
        else onChaseEnd.Invoke();
    }

    private void EnterChase(SceneObject seen)
    {
        currentState = AIState.Chase;
        chaseTimer = chaseDuration;
        SetSpeed(chaseSpeed);
        SetAnimation(walk: true, run: true);
        // The head follows the player's look target; an object without a Player has none to offer.
        var p = seen.GetComponent<Player>();
        SetLookTarget(p ? p!.LookTarget : null);
        StopPatrolAudio();
        if (chaseAudioHandle is not null) chaseAudioHandle.Stop();
        chaseAudioHandle = StartRoutine(ChaseAudioRoutine());
    }

    // ---- state steps ----

    private void PatrolUpdate()
    {
        SetAnimation(walk: true, run: false);
        if (!currentTargetWaypoint) return;
        var target = currentTargetWaypoint!.Position;
        SetDestination(target);
        if (isIdling) return;
        if (Vector3.Distance(Object.Position, target) < ReachDistance) StartRoutine(IdleRoutine());
    }

    private IEnumerator IdleRoutine()
    {
        if (isIdling) yield break;
        isIdling = true;
        currentState = AIState.Idle;
        if (agent) agent!.ResetPath();
        SetAnimation(walk: false, run: false);
        yield return Wait.Seconds(Engine.Random.Range(minIdleTime, maxIdleTime));
        if (currentState == AIState.Idle)
        {
            currentState = AIState.Patrol;
            SetNextPatrolPoint();
        }
        isIdling = false;
    }

    private void ChaseUpdate()
    {
        if (!player) return;
        // Every frame, seen or not: the guardian heads for where the player really is until the budget runs out.
        SetDestination(player!.Position);
        if (Vector3.Distance(Object.Position, player.Position) <= killDistance)
        {
            SetLookTarget(null);
            currentState = AIState.Attacking;
            Attack();
        }
    }

    private void SmartPatrolUpdate()
    {
        SetAnimation(walk: true, run: false);
        if (smartPatrolPoints.Count == 0)
        {
            ReturnToPatrol();
            return;
        }
        var point = smartPatrolPoints[smartPatrolIndex];
        if (!point)
        {
            // A search point removed from the scene counts as searched.
            AdvanceSearch();
            return;
        }
        var target = point.Position;
        SetDestination(target);
        if (Vector3.Distance(Object.Position, target) < ReachDistance) AdvanceSearch();
    }

    private void AdvanceSearch()
    {
        smartPatrolIndex = (smartPatrolIndex + 1) % smartPatrolPoints.Count;
        if (smartPatrolIndex != 0) return;
        smartPatrolPoints.Clear();
        ReturnToPatrol();
    }

    private void ReturnToPatrol()
    {
        currentState = AIState.Patrol;
        SetSpeed(patrolSpeed);
        SetNextPatrolPoint();
    }

    /// <summary>The per-frame action of <see cref="AIState.Attacking"/>: the agent is held stopped.</summary>
    public void JumpscareState() => SetStopped(true);

    /// <summary>Switches <see cref="jumpscareLight"/> on, when there is one.</summary>
    public void ActivateJumpscareLight()
    {
        if (jumpscareLight) jumpscareLight!.SetActive(true);
    }

    // ---- the kill ----

    private void Attack()
    {
        if (!player) return;
        if (Vector3.Distance(Object.Position, player!.Position) > killDistance) return;
        var victim = player.GetComponent<Player>();
        if (!victim) return;
        if (victim!.isDead)
        {
            if (sfxAudioSource) sfxAudioSource!.Stop();
            if (footstepAudioSource) footstepAudioSource!.Stop();
            return;
        }

        victim.isDead = true;
        if (musicAudioSource && musicAudioSource!.IsPlaying) musicAudioSource.Stop();
        var manager = Manager();
        if (manager) manager!.OnPlayerDeath();
        Log.Info("Player has been killed by VexmoorGuardian.");
        if (animator) animator!.SetTrigger("Jumpscare");
        currentState = AIState.Attacking;
        ActivateJumpscareLight();
        if (!jumpscarePlayed && jumpscareAudioSource && jumpscareSound is not null)
        {
            jumpscareAudioSource!.PlayOneShot(jumpscareSound);
            jumpscarePlayed = true;
        }
        StartRoutine(PostAttackCooldown());
    }

    private IEnumerator PostAttackCooldown()
    {
        yield return Wait.Seconds(PostAttackDelay);
        var manager = Manager();
        if (manager) manager!.TeleporteEnemy();
        ResetAfterRevive();
        PauseAI();
    }

    private GameManager? Manager()
    {
        var manager = GameManager.Instance;
        if (manager) return manager;
        if (!missingManagerReported)
        {
            missingManagerReported = true;
            Log.Warning("No GameManager in the scene: the guardian's kill is not handed over.");
        }
        return null;
    }

    // ---- small helpers over the optional parts ----

    private void SetSpeed(float speed)
    {
        if (agent) agent!.speed = speed;
    }

    private void SetStopped(bool stopped)
    {
        if (agent) agent!.isStopped = stopped;
    }

    private void SetDestination(Vector3 target)
    {
        if (agent) agent!.SetDestination(target);
    }

    private void SetAnimation(bool walk, bool run)
    {
        if (!animator) return;
        animator!.SetBool("Walk", walk);
        animator.SetBool("Run", run);
    }

    private void SetLookTarget(SceneObject? target)
    {
        if (lookAnimator) lookAnimator!.followTarget = target;
    }
}
